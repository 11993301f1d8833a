namespace BellowDash.Backend.Identity;

/// <summary>An answer that carries nothing but its kind, as the hosted service gives for a deletion.</summary>
public sealed record KindAnswer(string Kind);
