using BellowDash.Backend.Analytics;
using BellowDash.Backend.Connect;
using BellowDash.Backend.DevIdentity;
using BellowDash.Backend.Hosting;
using Microsoft.Extensions.DependencyInjection;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>
/// Every file of a data folder besides the database files (covered by <see cref="DamagedDatabaseTests"/>), damaged
/// while the backend was down: the start is refused with the file's name, in process and as the executable (exit
/// code 2). A store removed while records still point into it is reported at start.
/// </summary>
public sealed class DataFileCheckTests(DataFileCheckTests.TemplateFolder template) : IDisposable, IClassFixture<DataFileCheckTests.TemplateFolder>
{
    /// <summary>One data folder holding every file a backend makes (its stores opened once, a sign-up), copied by each test.</summary>
    public sealed class TemplateFolder : IAsyncLifetime
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bd-files-template-" + Guid.NewGuid().ToString("N"));

        public Task InitializeAsync() => MakeDataFolderAsync(Path);

        public Task DisposeAsync()
        {
            Directory.Delete(Path, true);
            return Task.CompletedTask;
        }
    }

    private readonly string data = Path.Combine(Path.GetTempPath(), "bd-files-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "connect.sqlite", "emptied" },
        { "connect.sqlite", "header overwritten" },
        { "dev-idp.sqlite", "header overwritten" },
        { "analytics.sqlite", "emptied" },
        { "analytics.sqlite", "header overwritten" },
        { "auth.sqlite", "emptied" },
        { "keys/signing-key.pem", "emptied" },
        { "keys/signing-key.pem", "text replaced" },
        { "keys/dev-idp-key.pem", "cut in half" },
        { "keys/admin-secret", "emptied" },
        { "keys/dev-idp-platform-secret", "emptied" },
        { "rules/ranking.rules.json", "text replaced" },
        { "rules/ranking.rules.json", "a rule that does not parse" },
        { "rules/ranking.rules.json", "an index that is no child path" },
        { "rules/Ranking.rules.json", "named for no database" },
        { "ads-inventory.json", "text replaced" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_data_key_or_rules_file_stops_the_start_and_is_named(string name, string damage)
    {
        await MakeDataFolderAsync();
        var file = Path.Combine(data, name);
        Damage(file, damage);

        var refused = await Assert.ThrowsAsync<DamagedDataException>(() => BackendHost.StartAsync(data));

        Assert.Equal(Path.GetFullPath(file), Path.GetFullPath(refused.File));
        Assert.Contains(Path.GetFileName(file), refused.Message);
        // Nothing was left open: the file can be moved aside at once and the backend started over.
        File.Move(file, file + ".damaged");
        await (await BackendHost.StartAsync(data)).DisposeAsync();
    }

    [Fact]
    public async Task The_executable_names_a_damaged_account_store_and_exits_with_code_2()
    {
        await MakeDataFolderAsync();
        Damage(Path.Combine(data, "connect.sqlite"), "emptied");

        await using var process = BackendProcess.Start(data, BackendProcess.FreePort());
        Assert.False(await process.WaitUntilServingAsync());
        await process.KillAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("connect.sqlite", process.Errors);
        Assert.Contains("is damaged", process.Errors);
    }

    [Fact]
    public async Task A_removed_connect_store_whose_links_the_records_still_list_is_reported_at_start()
    {
        await MakeDataFolderAsync();
        await using (var backend = await BackendHost.StartAsync(data))
        {
            var secret = File.ReadAllText(Path.Combine(data, "keys", "admin-secret")).Trim();
            using var http = new HttpClient();
            using var put = await http.PutAsync(new Uri(backend.DatabaseUrl("VelmoId"), "velmoIds/VC1/-A0000000000000000001.json?auth=" + secret),
                new StringContent("\"some-uid\""));
            Assert.True(put.IsSuccessStatusCode);
        }
        File.Delete(Path.Combine(data, "connect.sqlite"));

        await using var process = BackendProcess.Start(data, BackendProcess.FreePort());
        Assert.True(await process.WaitUntilServingAsync());
        await process.KillAsync();

        Assert.Contains("connect.sqlite holds no platform accounts while the databases list 1", process.Output);
    }

    /// <summary>A copy of one folder holding every file a backend makes.</summary>
    private Task MakeDataFolderAsync()
    {
        foreach (var file in Directory.EnumerateFiles(template.Path, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(data, Path.GetRelativePath(template.Path, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return Task.CompletedTask;
    }

    private static async Task MakeDataFolderAsync(string data)
    {
        await using var backend = await BackendHost.StartAsync(data);
        backend.Services.GetRequiredService<ConnectStore>();
        backend.Services.GetRequiredService<AnalyticsStore>();
        backend.Services.GetService<DevAccountStore>();
        backend.Services.GetService<DevIdentityProvider>();
        using var http = new HttpClient();
        using var signUp = await http.PostAsync(new Uri(backend.BaseAddress, "identitytoolkit/v1/accounts:signUp"), new StringContent("{\"returnSecureToken\":true}"));
        Assert.True(signUp.IsSuccessStatusCode);
        foreach (var made in new[] { "connect.sqlite", "analytics.sqlite", "auth.sqlite", "keys/signing-key.pem", "keys/admin-secret" })
            Assert.True(File.Exists(Path.Combine(data, made)), made + " was not made");
    }

    private static void Damage(string file, string damage)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        switch (damage)
        {
            case "emptied":
                File.WriteAllBytes(file, []);
                break;
            case "header overwritten":
                var bytes = File.ReadAllBytes(file);
                new Random(3).NextBytes(bytes.AsSpan(0, 100));
                File.WriteAllBytes(file, bytes);
                break;
            case "cut in half":
                var text = File.ReadAllText(file);
                File.WriteAllText(file, text[..(text.Length / 2)]);
                break;
            case "text replaced":
                File.WriteAllText(file, "{\"rules\": {\"ranking\": ");
                break;
            case "a rule that does not parse":
                File.WriteAllText(file, "{\"rules\": {\".read\": \"auth != \"}}");
                break;
            case "an index that is no child path":
                File.WriteAllText(file, "{\"rules\": {\".read\": true, \"ranking\": {\".indexOn\": [\"score\", 5]}}}");
                break;
            case "named for no database":
                File.WriteAllText(file, "{\"rules\": {\".read\": true}}");
                break;
        }
    }
}
