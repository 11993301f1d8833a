namespace BellowDash.Backend.Connect;

/// <summary>Whether an account has a player in a game; member names as the game reads them.</summary>
public sealed record PlayerAnswer(bool IsPlayerExist, string Nickname);
