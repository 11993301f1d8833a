namespace BellowDash.Backend.Storage;

/// <summary>The configured store cannot be used at all (unreadable settings, a server that cannot be reached): nothing is served.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
