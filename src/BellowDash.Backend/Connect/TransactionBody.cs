namespace BellowDash.Backend.Connect;

/// <summary>The body that ties a game account to the account service; member names as the game sends them.</summary>
public sealed record TransactionBody(string? VelmoId, string? FirebaseUId, string? AppName);
