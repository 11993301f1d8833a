using System.Net.Http.Json;
using System.Text.Json;
using BellowDash.Backend.Analytics;
using BellowDash.Backend.Connect;
using BellowDash.Backend.DevIdentity;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Tests.Support;
using BellowDash.Backend.Transfer;
using Microsoft.Extensions.DependencyInjection;

namespace BellowDash.Backend.Tests.Transfer;

/// <summary>
/// An install moved with "admin export" and "admin import": every kind of data arrives, and its players stay signed
/// in. On SQLite it moves between data folders; on PostgreSQL from SQLite into PostgreSQL and back out again.
/// </summary>
public abstract class InstallTransferTests(PostgresDatabases? postgres) : IDisposable
{
    public sealed class OnSqlite() : InstallTransferTests(null);

    public sealed class OnPostgres(PostgresDatabases postgres) : InstallTransferTests(postgres), IClassFixture<PostgresDatabases>;

    private readonly List<string> folders = [];
    private readonly HttpClient http = new();

    private string Store => postgres is null ? "sqlite" : "postgres";

    [StoreFact]
    public async Task Every_record_account_and_session_survives_a_move()
    {
        string[] hops = ["sqlite", Store, "sqlite"];
        var first = await PlaceAsync(hops[0]);
        Seeded seeded;
        await using (var backend = await BackendHost.StartAsync(Line(first).ToOptions()))
            seeded = await SeedAsync(backend);

        var from = first;
        foreach (var store in hops.Skip(1))
        {
            var file = Path.Combine(NewFolder(), "move.json");
            Assert.Equal(0, await AdminAsync(["export", file, .. from]));
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            var to = await PlaceAsync(store);
            Assert.Equal(0, await AdminAsync(["import", file, .. to]));
            from = to;
        }

        await using var moved = await BackendHost.StartAsync(Line(from).ToOptions());
        await VerifyAsync(moved, seeded);
    }

    [StoreFact]
    public async Task An_import_into_an_install_with_players_is_refused_unless_replace_is_asked_for()
    {
        var source = await PlaceAsync("sqlite");
        await using (var backend = await BackendHost.StartAsync(Line(source).ToOptions()))
            await SeedAsync(backend);
        var file = Path.Combine(NewFolder(), "move.json");
        Assert.Equal(0, await AdminAsync(["export", file, .. source]));

        var target = await PlaceAsync(Store);
        string strangerUid;
        await using (var backend = await BackendHost.StartAsync(Line(target).ToOptions()))
            strangerUid = (await SignUpAsync(backend)).Uid;

        Assert.Equal(1, await AdminAsync(["import", file, .. target]));
        Assert.Throws<CommandLineException>(() => Line(["admin", "import", file, "extra", .. target]));
        Assert.Throws<CommandLineException>(() => Line(["admin", "import", file, .. target, "--replace", "yes"]));
        Assert.Equal(0, await AdminAsync(["import", file, .. target, "--replace", "on"]));
        await using var replaced = await BackendHost.StartAsync(Line(target).ToOptions());
        Assert.Null(replaced.Services.GetRequiredService<AccountStore>().Find(strangerUid));
    }

    [StoreTheory]
    [InlineData("{}")]
    [InlineData("""{"format":"bellowdash-install","version":99,"databases":{},"tables":{},"secrets":{}}""")]
    [InlineData("""{"format":"bellowdash-install","version":1,"databases":{"nosuchdb":{}},"tables":{},"secrets":{}}""")]
    [InlineData("""{"format":"bellowdash-install","version":1,"databases":{},"tables":{"auth":{"accounts":[{"uid":"x"}]}},"secrets":{}}""")]
    [InlineData("not json")]
    public async Task A_file_that_is_not_a_whole_export_is_refused(string content)
    {
        var file = Path.Combine(NewFolder(), "move.json");
        await File.WriteAllTextAsync(file, content);
        Assert.Equal(1, await AdminAsync(["import", file, .. await PlaceAsync(Store)]));
    }

    /// <summary>What the seeding made, to be found again after the move.</summary>
    private sealed record Seeded(string Uid, string IdToken, string RefreshToken, string PasswordUid, string VelmoId, string DevSubject,
        IReadOnlyDictionary<string, string> Databases, string AdminSecret);

    private async Task<Seeded> SeedAsync(RunningBackend backend)
    {
        var services = backend.Services;
        var admin = await File.ReadAllTextAsync(Path.Combine(services.GetRequiredService<BackendOptions>().DataDirectory, "keys", "admin-secret"));
        var (uid, idToken, refreshToken) = await SignUpAsync(backend);
        var accounts = services.GetRequiredService<AccountStore>();
        Assert.True(accounts.Link(uid, "google.com", "g-1234", "ann@example.org", "Ann"));
        var (withPassword, _) = await accounts.CreateWithPasswordAsync("Bob@Example.org", "correct horse", CancellationToken.None);

        var connect = services.GetRequiredService<ConnectStore>();
        var velmoId = connect.FindOrCreate("https://idp.test", "g-1234", "ann@example.org").Account.VelmoId;
        Assert.True(connect.TrySetNickname(velmoId, "Bellower"));
        connect.SavePlayer(velmoId, uid, uid, "Bellower");
        connect.RecordTransaction(velmoId, uid, "bellow-dash");
        var (_, dev) = await services.GetRequiredService<DevAccountStore>().SignInAsync("dev@example.org", "dev password", "Dev", CancellationToken.None);
        services.GetRequiredService<AnalyticsStore>().Add("batch-1", "client-1", [("ingame_end", """{"score":300}""", 1_709_831_167_000_000)], 1_709_831_168_000);

        var now = TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds();
        await PutAsync(backend, "user0", $"users/{uid}", admin, """{"state":{"bestScore":300,"guestNickname":"VEL1234567890"},"lastUpdateDataTime":"3/7/2024 5:06:07 PM"}""");
        await PutAsync(backend, "ranking", $"ranking/{uid}", admin, $"\"300,{now}\"");
        await PutAsync(backend, "attendancecheck", $"AttendanceCheck/{uid}", admin, """{"score":100,"updateTime":1709831167000,"quotient":19790,"versionCode":1}""");
        await PutAsync(backend, "nickname", $"nicknames/{velmoId}", admin, "\"Bellower\"");
        await PutAsync(backend, "velmoid", $"velmoIds/{velmoId}/-A0000000000000000001", admin, $"\"{uid}\"");

        var databases = new Dictionary<string, string>();
        foreach (var name in services.GetRequiredService<BackendOptions>().Instances)
            databases[name] = await http.GetStringAsync(new Uri(backend.BaseAddress, $"db/{name}/.json?auth={Uri.EscapeDataString(admin)}"));
        return new Seeded(uid, idToken, refreshToken, withPassword!.Uid, velmoId, dev!.Subject, databases, admin);
    }

    private async Task VerifyAsync(RunningBackend backend, Seeded seeded)
    {
        foreach (var (name, json) in seeded.Databases)
            Assert.Equal(json, await http.GetStringAsync(new Uri(backend.BaseAddress, $"db/{name}/.json?auth={Uri.EscapeDataString(seeded.AdminSecret)}")));

        // The id token from before the move still verifies, and the refresh token still gives new ones.
        using (var read = await http.GetAsync(new Uri(backend.BaseAddress, $"db/user0/users/{seeded.Uid}/state/bestScore.json?auth={seeded.IdToken}")))
            Assert.Equal((200, "300"), ((int)read.StatusCode, await read.Content.ReadAsStringAsync()));
        using (var refreshed = await http.PostAsync(new Uri(backend.BaseAddress, "securetoken/v1/token"),
                   new FormUrlEncodedContent(new Dictionary<string, string> { ["grant_type"] = "refresh_token", ["refresh_token"] = seeded.RefreshToken })))
        {
            Assert.Equal(200, (int)refreshed.StatusCode);
            Assert.Equal(seeded.Uid, (await refreshed.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("user_id").GetString());
        }

        var services = backend.Services;
        var accounts = services.GetRequiredService<AccountStore>();
        Assert.Equal(seeded.Uid, accounts.FindLinked("google.com", "g-1234"));
        Assert.Equal(("ann@example.org", "Ann"), (accounts.Find(seeded.Uid)!.Email, accounts.Find(seeded.Uid)!.DisplayName));
        Assert.Equal(seeded.PasswordUid, (await accounts.CheckPasswordAsync("bob@example.org", "correct horse", CancellationToken.None)).Account?.Uid);
        Assert.Equal("INVALID_PASSWORD", (await accounts.CheckPasswordAsync("bob@example.org", "wrong", CancellationToken.None)).Error);

        var connect = services.GetRequiredService<ConnectStore>();
        Assert.Equal("Bellower", connect.Find(seeded.VelmoId)!.Nickname);
        Assert.False(connect.TrySetNickname(connect.FindOrCreate("https://idp.test", "someone-else", null).Account.VelmoId, "BELLOWER"));
        Assert.Equal((true, "Bellower"), connect.FindPlayer(seeded.VelmoId));
        Assert.Equal([(seeded.VelmoId, seeded.Uid, "bellow-dash")], connect.Transactions());
        connect.RecordTransaction(seeded.VelmoId, seeded.Uid, "second");
        Assert.Equal(2, connect.Transactions().Count);

        var (outcome, dev) = await services.GetRequiredService<DevAccountStore>().SignInAsync("dev@example.org", "dev password", null, CancellationToken.None);
        Assert.Equal((DevSignIn.SignedIn, seeded.DevSubject), (outcome, dev?.Subject));

        var analytics = services.GetRequiredService<AnalyticsStore>();
        var stored = Assert.Single(analytics.List());
        Assert.Equal(("client-1", "ingame_end", """{"score":300}""", 1_709_831_167_000_000L), (stored.ClientId, stored.Name, stored.ParamsJson, stored.TimestampMicros));
        Assert.False(analytics.Add("batch-1", "client-1", [("again", null, 1)], 1));
        Assert.True(analytics.Add("batch-2", "client-1", [("later", null, 2)], 2));
        Assert.True(analytics.List()[^1].Id > stored.Id);
    }

    private async Task PutAsync(RunningBackend backend, string instance, string path, string admin, string json)
    {
        using var answer = await http.PutAsync(new Uri(backend.BaseAddress, $"db/{instance}/{path}.json?auth={Uri.EscapeDataString(admin)}"),
            new StringContent(json));
        Assert.Equal(200, (int)answer.StatusCode);
    }

    private async Task<(string Uid, string IdToken, string RefreshToken)> SignUpAsync(RunningBackend backend)
    {
        using var answer = await http.PostAsJsonAsync(new Uri(backend.BaseAddress, "identitytoolkit/v1/accounts:signUp"), new { returnSecureToken = true });
        var body = await answer.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("localId").GetString()!, body.GetProperty("idToken").GetString()!, body.GetProperty("refreshToken").GetString()!);
    }

    /// <summary>The command-line options of a new, empty install on the given store.</summary>
    private async Task<string[]> PlaceAsync(string store) => store == "postgres"
        ? ["--data", NewFolder(), "--dev-idp", "on", "--store", "postgres", "--postgres", await postgres!.NewAsync()]
        : ["--data", NewFolder(), "--dev-idp", "on"];

    private static CommandLine Line(string[] args) => CommandLine.Parse(args);

    private static Task<int> AdminAsync(string[] args) => Line(["admin", .. args]).RunAdminAsync(TextWriter.Null);

    private string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "bd-transfer-" + Guid.NewGuid().ToString("N"));
        folders.Add(folder);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public void Dispose()
    {
        http.Dispose();
        foreach (var folder in folders)
            TempFolder.Delete(folder);
        GC.SuppressFinalize(this);
    }
}
