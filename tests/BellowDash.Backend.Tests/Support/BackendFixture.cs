using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BellowDash.Backend.Connect;
using BellowDash.Backend.Database;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using Microsoft.Extensions.DependencyInjection;

namespace BellowDash.Backend.Tests.Support;

/// <summary>
/// A backend on loopback with its own data folder, a movable clock and one trusted test identity provider; on SQLite,
/// or on a fresh PostgreSQL database of its own (<see cref="PostgresBackendFixture"/>). A suite that runs on both
/// stores is an abstract class of <see cref="StoreFactAttribute"/> tests taking a BackendFixture, with one nested
/// class per store: "OnSqlite" using this fixture, "OnPostgres" using the PostgreSQL one.
/// </summary>
public class BackendFixture : StoreBackendFixture
{
    public BackendFixture()
        : this(StoreKind.Sqlite)
    {
    }

    protected BackendFixture(StoreKind store)
        : base(store, "bd-backend-tests-", new HttpClient { Timeout = TimeSpan.FromMinutes(2) })
    {
    }

    public const string ProviderIssuer = "https://idp.test";
    public const string ProviderAudience = "bellow-dash-desktop";
    public const string ProviderKeyId = "test-key";

    public RSA ProviderKey { get; } = RSA.Create(2048);

    public WriteLimits Limits { get; } = new() { MaxRequestBytes = 64 * 1024, MaxStringBytes = 16 * 1024, MaxLeavesPerWrite = 1000, MaxPlayerDataBytes = 32 * 1024 };

    public ShiftedTime Time { get; } = new();

    public long Now() => Time.NowMs;

    /// <summary>Moves the backend's clock forward (token expiry without waiting an hour) until the scope is disposed.</summary>
    public IDisposable Advance(TimeSpan by) => Time.Advance(by);

    /// <summary>An instance with rules of its own: each player's "lists/{uid}", indexed for queries on "s" and the value.</summary>
    public const string QueryInstance = "queries";

    private const string QueryRules = """
        {"rules": {"lists": {"$uid": {
          ".read": "auth != null && auth.uid === $uid", ".write": "auth != null && auth.uid === $uid",
          "$list": {".indexOn": ["s", ".value"]}}}}}
        """;

    protected override async Task PrepareDataAsync()
    {
        Directory.CreateDirectory(Path.Combine(DataDirectory, "rules"));
        await File.WriteAllTextAsync(Path.Combine(DataDirectory, "rules", QueryInstance + ".rules.json"), QueryRules);
    }

    protected override BackendOptions StartOptions() => new()
    {
        DataDirectory = DataDirectory,
        Instances = [.. DatabaseNames.Defaults, QueryInstance],
        Limits = Limits,
        KeepAliveInterval = TimeSpan.FromMilliseconds(300),
        Time = Time,
        TrustedProviders =
        [
            TrustedProvider.WithKeys("google.com", [ProviderIssuer], [ProviderAudience],
                new Dictionary<string, RSA> { [ProviderKeyId] = ProviderKey }),
        ],
    };

    public string AdminSecret => File.ReadAllText(Path.Combine(DataDirectory, "keys", "admin-secret")).Trim();

    public Uri Url(string instance, string path, string? auth = null, string? query = null)
    {
        var address = new StringBuilder(Backend.BaseAddress + "db/" + instance + "/" + path.Trim('/') + ".json");
        var parameters = new List<string>();
        if (auth is not null)
            parameters.Add("auth=" + Uri.EscapeDataString(auth));
        if (query is not null)
            parameters.Add(query);
        if (parameters.Count > 0)
            address.Append('?').Append(string.Join('&', parameters));
        return new Uri(address.ToString());
    }

    public async Task<(int Status, string Body)> SendAsync(HttpMethod method, Uri url, string? body = null, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(method, url);
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        foreach (var (name, value) in headers)
            request.Headers.TryAddWithoutValidation(name, value);
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Sends a body exactly as given, so a test can send bytes that are not UTF-8; chunked unless <paramref name="chunked"/> is false.</summary>
    public async Task<(int Status, string Body)> SendBytesAsync(HttpMethod method, Uri url, byte[] body, bool chunked = false, string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(method, url)
        {
            Content = chunked ? new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body),
        };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        if (chunked)
            request.Headers.TransferEncodingChunked = true;
        using var response = await Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<string> GetJsonAsync(string instance, string path) =>
        (await SendAsync(HttpMethod.Get, Url(instance, path, AdminSecret))).Body;

    /// <summary>A new anonymous user: its uid, id token and refresh token.</summary>
    public async Task<(string Uid, string IdToken, string RefreshToken)> SignUpAsync()
    {
        var (status, body) = await SendAsync(HttpMethod.Post, new Uri(Backend.BaseAddress, "identitytoolkit/v1/accounts:signUp"),
            "{\"returnSecureToken\":true}");
        Assert.Equal(200, status);
        using var document = JsonDocument.Parse(body);
        var root = document.RootElement;
        return (root.GetProperty("localId").GetString()!, root.GetProperty("idToken").GetString()!, root.GetProperty("refreshToken").GetString()!);
    }

    /// <summary>Makes the platform account of a provider identity, as the platform's sign-in does; its velmoId.</summary>
    public string PlatformAccount(string subject) =>
        Backend.Services.GetRequiredService<ConnectStore>().FindOrCreate(ProviderIssuer, subject, subject + "@example.org").Account.VelmoId;

    /// <summary>
    /// A player of a platform account (a new one unless <paramref name="subject"/> names the identity of an earlier
    /// one), made the way the game makes one: the account exists for a provider identity, then the cloud sign-in uses
    /// that identity's id token. Its uid, id token and the account's velmoId.
    /// </summary>
    public async Task<(string Uid, string IdToken, string VelmoId)> PlatformPlayerAsync(string? subject = null)
    {
        subject ??= "player-" + Guid.NewGuid().ToString("N");
        var velmoId = PlatformAccount(subject);
        var (status, body) = await SendAsync(HttpMethod.Post, new Uri(Backend.BaseAddress, "identitytoolkit/v1/accounts:signInWithIdp"),
            JsonSerializer.Serialize(new { postBody = "providerId=google.com&id_token=" + ProviderToken(subject), requestUri = "http://localhost", returnSecureToken = true }));
        Assert.Equal(200, status);
        using var document = JsonDocument.Parse(body);
        return (document.RootElement.GetProperty("localId").GetString()!, document.RootElement.GetProperty("idToken").GetString()!, velmoId);
    }

    /// <summary>An id token of the test identity provider.</summary>
    public string ProviderToken(string subject, string? audience = null, TimeSpan? life = null, RSA? key = null, string issuer = ProviderIssuer,
        string? nonce = null)
    {
        var now = Now() / 1000;
        var claims = new Dictionary<string, object?>
        {
            ["iss"] = issuer,
            ["aud"] = audience ?? ProviderAudience,
            ["sub"] = subject,
            ["email"] = subject + "@example.org",
            ["iat"] = now,
            ["exp"] = now + (long)(life ?? TimeSpan.FromHours(1)).TotalSeconds,
        };
        if (nonce is not null)
            claims["nonce"] = nonce;
        return Jwt.Sign(key ?? ProviderKey, ProviderKeyId, claims);
    }
}
