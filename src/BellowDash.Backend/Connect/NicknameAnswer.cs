namespace BellowDash.Backend.Connect;

/// <summary>A nickname set or looked up; member names as the game reads them.</summary>
public sealed record NicknameAnswer(string Nickname);
