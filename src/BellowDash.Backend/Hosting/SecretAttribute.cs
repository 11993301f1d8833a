namespace BellowDash.Backend.Hosting;

/// <summary>Marks a setting whose value must never be printed: the options' text says only whether it is set.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SecretAttribute : Attribute;
