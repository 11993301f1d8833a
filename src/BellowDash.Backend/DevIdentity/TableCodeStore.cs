using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BellowDash.Backend.Storage;
using BellowDash.Backend.Time;

namespace BellowDash.Backend.DevIdentity;

/// <summary>
/// One-time codes in the shared database, so a code one backend hands out is redeemed on another. Only a hash of each
/// code is kept, and redeeming deletes the row in the same statement, so two backends can never both redeem one.
/// </summary>
public sealed class TableCodeStore(SqlTables tables, TimeProvider time) : ICodeStore, IDisposable
{
    public static readonly IReadOnlyList<string> Steps = ["CREATE TABLE codes (hash TEXT PRIMARY KEY, grant_json TEXT NOT NULL, expires BIGINT NOT NULL);"];

    public string Issue(AuthorizationCode code)
    {
        var value = CodeStore.Base64Url(RandomNumberGenerator.GetBytes(32));
        tables.Run(s =>
        {
            s.Execute("DELETE FROM codes WHERE expires <= @now", ("@now", time.NowMs()));
            s.Execute("INSERT INTO codes (hash, grant_json, expires) VALUES (@h, @g, @e)",
                ("@h", Hash(value)), ("@g", JsonSerializer.Serialize(code)), ("@e", code.ExpiresAtMs));
        });
        return value;
    }

    public AuthorizationCode? Redeem(string value)
    {
        var json = tables.Run(s => s.Scalar("DELETE FROM codes WHERE hash = @h RETURNING grant_json", ("@h", Hash(value))) as string);
        return json is not null && JsonSerializer.Deserialize<AuthorizationCode>(json) is { } code && code.ExpiresAtMs > time.NowMs() ? code : null;
    }

    public void Dispose() => tables.Dispose();

    private static string Hash(string value) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value)));
}
