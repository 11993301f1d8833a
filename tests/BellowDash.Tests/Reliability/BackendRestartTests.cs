/*
 * Stops and restarts a backend in the middle of a game session, which is why the class owns its
 * port, data folder and host. xUnit runs the constructor, InitializeAsync, the test and then
 * DisposeAsync. The port and folder are picked once and used for both starts: the port keeps the
 * client's addresses valid, and the folder carries stored data across. Expect wraps each
 * callback-style call and pumps frames until it reports, since the client advances only while the
 * game is stepped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BellowDash.Backend.Hosting;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Services;
using Velmo.Services.Auth;

namespace BellowDash.Tests.Reliability;

/// <summary>
/// The game's record layer while its backend goes away and comes back on the same address: a save sent while it is
/// down reports failure, the same save sent again once it is back is stored, a listener registered before carries on
/// by itself, and whatever was acknowledged before is still there.
/// </summary>
public sealed class BackendRestartTests : IAsyncLifetime
{
    private static readonly string[] Keys =
    [
        "Common", "TestUser", "Ranking", "TestRanking", "AttendanceCheck", "AttendanceCheckTest", "VelmoId", "TestVelmoId",
        "Nickname", "TestNickname", "User0", "User1", "User2", "User3", "User4", "User5", "User6", "User7", "User8", "User9",
    ];

    /// <summary>
    /// Holds the backend's data and, under "device", the game's stored credentials.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "bd-restart-" + Guid.NewGuid().ToString("N"));
    private readonly int port = FreePort();
    private readonly GameWorld game;
    /// <summary>
    /// Null while no backend is running, so that DisposeAsync does not dispose a stopped one again.
    /// </summary>
    private RunningBackend? backend;

    // The game is made here, not in InitializeAsync: what an async method puts in use stays inside it.
    public BackendRestartTests()
    {
        // Only addresses are handed over here; the backend starts later, in InitializeAsync.
        game = new GameWorld(configure: () =>
        {
            CloudApp.Configure(new CloudOptions(DatabaseUrl("default"), AuthEndpoints.ForBackend(Address),
                new FileCredentialStore(Path.Combine(data, "device"))));
            VCConfigDataObject.Use(new VCConfigDataObject
            {
                isUseDebugLog = true,
                defaultDBPairList = Keys.Select(k => new DBPair { key = k, url = DatabaseUrl(k).AbsoluteUri }).ToList(),
            });
        });
    }

    private Uri Address => new($"http://127.0.0.1:{port}/");

    private static GlobalFirebaseManager Facade => GlobalManagerTable.FirebaseManager!;

    public async Task InitializeAsync() => backend = await StartBackendAsync();

    public async Task DisposeAsync()
    {
        // The game goes first, so the client is gone before its backend stops.
        game.Dispose();
        CloudApp.Reset();
        if (backend is not null)
            await backend.DisposeAsync();
        // A folder that cannot be deleted, for instance because a file is still in use, must not
        // fail the test.
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task A_save_that_failed_while_the_backend_was_away_is_stored_when_sent_again()
    {
        Expect(done => Facade.Init(done, Fail("cloud start-up")));
        Expect(done => Facade.Auth!.SignInGuestAsync(done, Fail("guest sign-in")));
        var uid = Facade.UID!;
        Expect(done => Facade.CheckExistUser(uid, true, null, done, Fail("record look-up")));
        var seen = new List<string>();
        // Registered before the outage and never again, so what it sees later shows that it
        // recovered by itself. A missing or non-string value is noted as "none".
        Expect(done => Facade.DB!.AddValueChangedEventHandler("rank", "Ranking", "ranking/" + uid,
            snapshot => seen.Add(snapshot.Value as string ?? "none"), done, null));
        Expect(done => Save(uid, 10, done, Fail("the first save")));

        await backend!.DisposeAsync();
        backend = null;
        var failed = false;
        // Success is the wrong outcome here; the failure must be reported within 40 seconds, twice
        // what Expect allows.
        Save(uid, 20, () => Assert.Fail("a save succeeded with the backend away"), () => failed = true);
        Assert.True(Pump(() => failed, 40), "the failed save was never reported");

        backend = await StartBackendAsync();
        // The caller's retry: the same save once more.
        Expect(done => Save(uid, 20, done, Fail("the save sent again")));
        // The current time makes this text new, so finding it in the list means the listener
        // received a change made after the restart.
        var entry = "20," + TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();
        Expect(done => Facade.DB!.SaveDataAtOnce("Ranking", new Dictionary<string, object> { ["ranking/" + uid] = entry }, done, Fail("ranking save")));

        // Reads the store directly: 20 has replaced the 10 saved before the outage.
        Assert.Equal("20", await ReadAsync("testuser", $"users/{uid}/state/bestScore"));
        Assert.True(Pump(() => seen.Contains(entry), 30), "the listener did not come back: " + string.Join(", ", seen));
    }

    private static void Save(string uid, int best, Action onSuccess, Action onFailed)
    {
        // The value and its callbacks go in with this call; the argument-free call after it sends
        // them.
        Facade.UpdateSaveData(new Dictionary<string, object> { [$"users/{uid}/state/bestScore"] = best }, onSuccess, onFailed);
        Facade.SaveDataAtOnce();
    }

    private void Expect(Action<Action> start)
    {
        var done = false;
        start(() => done = true);
        Assert.True(Pump(() => done, 20));
    }

    private bool Pump(Func<bool> condition, double seconds) => game.Pump(condition, seconds);

    /// <summary>
    /// Returns an action instead of failing at once, so the test fails only if the failure callback
    /// is invoked.
    /// </summary>
    private static Action Fail(string what) => () => Assert.Fail(what + " failed");


    private Task<RunningBackend> StartBackendAsync() => BackendHost.StartAsync(new BackendOptions { DataDirectory = data }, Address.AbsoluteUri.TrimEnd('/'));

    /// <summary>
    /// Address ends in a slash, so the relative part is appended to it; the key is lower-cased, and
    /// "User0" gives db/user0/.
    /// </summary>
    private Uri DatabaseUrl(string key) => new(Address, "db/" + key.ToLowerInvariant() + "/");

    private async Task<string> ReadAsync(string instance, string path)
    {
        // The secret lies in the backend's own data folder, so this works only after a backend has
        // started there. It is trimmed and escaped for use in the query.
        var secret = File.ReadAllText(Path.Combine(data, "keys", "admin-secret")).Trim();
        using var http = new HttpClient();
        return await http.GetStringAsync(new Uri(Address, $"db/{instance}/{path}.json?auth={Uri.EscapeDataString(secret)}"));
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The number is read while the listener is open,
        // and leaving the method releases it for the backend.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
