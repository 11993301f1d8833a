namespace BellowDash.Backend.Connect;

/// <summary>The refusal of a nickname another account holds; member names as the game reads them.</summary>
public sealed record DuplicateNicknameAnswer(int ResponseCode, bool IsDuplicate, string Message);
