namespace BellowDash.Backend.Connect;

/// <summary>The body that creates or renames a player; member names as the game sends them.</summary>
public sealed record PostPlayerBody(string? PlayerId, string? VelmoId, string? Nickname, string? NewPlayerId);
