namespace BellowDash.Backend.Identity;

/// <summary>The answer to a user look-up; member names as the hosted service's clients read them.</summary>
public sealed record AccountInfoAnswer(string Kind, IReadOnlyList<AccountInfo> Users);
