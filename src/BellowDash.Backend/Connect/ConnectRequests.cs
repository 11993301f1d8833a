namespace BellowDash.Backend.Connect;

/// <summary>Bodies and answers of the account API, member names as the game sends and reads them.</summary>
public sealed record SetNicknameBody(string? Nickname);

public sealed record NicknameAnswer(string Nickname);

public sealed record DuplicateNicknameAnswer(int ResponseCode, bool IsDuplicate, string Message);

public sealed record PlayerAnswer(bool IsPlayerExist, string Nickname);

public sealed record PostPlayerBody(string? PlayerId, string? VelmoId, string? Nickname, string? NewPlayerId);

public sealed record TransactionBody(string? VelmoId, string? FirebaseUId, string? AppName);

public sealed record LoginAnswer(string VelmoId, string AccessToken, string Nickname, bool IsFirstLogin);
