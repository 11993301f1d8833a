namespace BellowDash.Backend.Connect;

/// <summary>A signed-in account and its bearer token; member names as the game reads them.</summary>
public sealed record LoginAnswer(string VelmoId, string AccessToken, string Nickname, bool IsFirstLogin);
