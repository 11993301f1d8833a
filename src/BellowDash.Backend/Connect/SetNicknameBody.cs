namespace BellowDash.Backend.Connect;

/// <summary>The body of a nickname change; member names as the game sends them.</summary>
public sealed record SetNicknameBody(string? Nickname);
