namespace BellowDash.Backend.Storage;

/// <summary>
/// The backend's keys and secrets by name ("signing-key.pem", "admin-secret", ...): files of the data folder, or a
/// table every backend on one PostgreSQL database shares, so a token one of them signs verifies on all of them.
/// </summary>
public interface ISecretStore
{
    /// <summary>The secret of that name, made with <paramref name="create"/> the first time; of two made at once, both callers get the one kept.</summary>
    string GetOrCreate(string name, Func<string> create);

    string? Find(string name);

    /// <summary>Sets the secret, replacing what was there (moving an install between stores).</summary>
    void Put(string name, string value);
}
