namespace Velmo.Services.Consent;

/// <summary>How this installation decides whether consent is asked for.</summary>
public sealed record ConsentSettings
{
    public ConsentRequirement Requirement { get; init; } = ConsentRequirement.Auto;

    /// <summary>Two-letter region code; null reads the system's region.</summary>
    public string? Region { get; init; }
}
