using System.Diagnostics;
using System.Security.Cryptography;
using BellowDash.Backend.Connect;
using BellowDash.Backend.Database;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Services;
using Velmo.Services.Auth;

namespace BellowDash.Tests.Records;

/// <summary>
/// A real backend on loopback for the cloud-layer tests, with a clock the tests can set, trusted test identity
/// providers, and helpers that point the game's configuration at it.
/// </summary>
public sealed class CloudBackend : IAsyncLifetime
{
    public const string ProviderIssuer = "https://idp.test";
    public const string ProviderAudience = "bellow-dash-desktop";

    private long? fixedClockMs;

    public RSA ProviderKey { get; } = RSA.Create(2048);

    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "bd-cloud-tests-" + Guid.NewGuid().ToString("N"));

    public RunningBackend Backend { get; private set; } = null!;

    /// <summary>
    /// Stops the server clock at <paramref name="unixMs"/> until the handle is disposed: the next test of the
    /// collection shares this backend and meets the real clock again.
    /// </summary>
    public IDisposable StopClockAt(long unixMs)
    {
        fixedClockMs = unixMs;
        return new ClockRelease(this);
    }

    private sealed class ClockRelease(CloudBackend owner) : IDisposable
    {
        public void Dispose() => owner.fixedClockMs = null;
    }

    public async Task InitializeAsync()
    {
        IReadOnlyDictionary<string, RSA> keys = new Dictionary<string, RSA> { ["test-key"] = ProviderKey };
        Backend = await BackendHost.StartAsync(new BackendOptions
        {
            DataDirectory = DataDirectory,
            Time = new StoppableClock(this),
            TrustedProviders =
            [
                TrustedProvider.WithKeys("google.com", [ProviderIssuer], [ProviderAudience], keys),
                TrustedProvider.WithKeys("apple.com", [ProviderIssuer], [ProviderAudience], keys),
            ],
        });
    }

    /// <summary>The real clock, unless a test has stopped it.</summary>
    private sealed class StoppableClock(CloudBackend owner) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() =>
            owner.fixedClockMs is { } ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : base.GetUtcNow();
    }

    public async Task DisposeAsync()
    {
        await Backend.DisposeAsync();
        try
        {
            Directory.Delete(DataDirectory, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Configures the cloud app and connect configuration of the world in use for a fresh device (no stored session).</summary>
    public void ConfigureDevice(bool debugLog = true)
    {
        VCConfigDataObject.Use(new VCConfigDataObject { isUseDebugLog = debugLog });
        CloudConnection.PointAt(Backend.BaseAddress, new FileCredentialStore(Path.Combine(DataDirectory, "device-" + Guid.NewGuid().ToString("N"))),
            TimeProvider.System);
    }

    public string ProviderToken(string subject)
    {
        var now = TimeProvider.System.GetUtcNow().ToUnixTimeSeconds();
        return Jwt.Sign(ProviderKey, "test-key", new Dictionary<string, object?>
        {
            ["iss"] = ProviderIssuer, ["aud"] = ProviderAudience, ["sub"] = subject, ["iat"] = now, ["exp"] = now + 3600,
        });
    }

    /// <summary>
    /// Makes a platform account for a new provider identity and signs the device's cloud user in with that identity's
    /// id token, as the connect sign-in does before it writes the account tables; the account's velmoId.
    /// </summary>
    public string SignInToNewPlatformAccount(GameWorld game)
    {
        var (subject, velmoId) = NewPlatformAccount();
        SignInWithProvider(game, subject);
        return velmoId;
    }

    /// <summary>
    /// Signs the game in to a new platform account under which <paramref name="uids"/> are listed: the records of those
    /// uids are then the game's to read, as a linked account's records are. The account's velmoId.
    /// </summary>
    public async Task<string> SignInLinkedToAsync(GameWorld game, params string[] uids)
    {
        var (subject, velmoId) = NewPlatformAccount();
        var entries = string.Join(',', uids.Select((uid, i) => $"\"-A{i:D19}\":\"{uid}\""));
        await this.PutAsync("VelmoId", "velmoIds/" + velmoId, "{" + entries + "}");
        SignInWithProvider(game, subject);
        return velmoId;
    }

    private (string Subject, string VelmoId) NewPlatformAccount()
    {
        var subject = "player-" + Guid.NewGuid().ToString("N");
        var store = (ConnectStore)Backend.Services.GetService(typeof(ConnectStore))!;
        return (subject, store.FindOrCreate(ProviderIssuer, subject, null).Account.VelmoId);
    }

    private void SignInWithProvider(GameWorld game, string subject)
    {
        var signedIn = false;
        GlobalManagerTable.FirebaseManager!.Auth!.GoogleSignInWithCredentialAsync(ProviderToken(subject), () => signedIn = true,
            () => Assert.Fail("cloud sign-in failed"));
        Assert.True(game.Pump(() => signedIn));
    }

    /// <summary>Reads a value straight from the backend, bypassing the rules.</summary>
    public async Task<string> ReadAsync(string dbKey, string path)
    {
        var secret = File.ReadAllText(Path.Combine(DataDirectory, "keys", "admin-secret")).Trim();
        using var http = new HttpClient();
        return await http.GetStringAsync(new Uri(Backend.DatabaseUrl(dbKey), path.Trim('/') + ".json?auth=" + Uri.EscapeDataString(secret)));
    }

    public Uri DatabaseUrl(string dbKey) => Backend.DatabaseUrl(dbKey);

}
