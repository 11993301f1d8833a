using Velmo.Services.Database;

namespace BellowDash.Backend.Tests.Support;

/// <summary>The game's database client signed in as the backend's admin.</summary>
public sealed class AdminToken(string secret) : IAuthTokenSource
{
    public Task<string?> GetIdTokenAsync(bool forceRefresh, CancellationToken cancel) => Task.FromResult<string?>(secret);
}
