namespace Velmo.Services.Database;

/// <summary>Supplies the signed-in user's id token for database requests (null when nobody is signed in).</summary>
public interface IAuthTokenSource
{
    Task<string?> GetIdTokenAsync(bool forceRefresh, CancellationToken cancel);
}
