using BellowDash.Backend.Hosting;
using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Database;

public sealed class AdminCommandTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public async Task The_admin_command_changes_common_on_a_running_backend_and_listeners_see_it()
    {
        await using var stream = await EventStream.OpenAsync(backend.Http, backend.Url("common", ""));
        Assert.Equal("put", (await stream.NextDataAsync()).Event);

        var line = CommandLine.Parse(["admin", "common", "set", "aosVer", "\"1.2.0\"", "--data", backend.DataDirectory, "--url", backend.Backend.BaseAddress.AbsoluteUri]);
        Assert.Equal(0, await line.RunAdminAsync(TextWriter.Null));

        Assert.Equal(("put", "/aosVer", "\"1.2.0\""), await stream.NextDataAsync());
        Assert.Equal("\"1.2.0\"", (await backend.SendAsync(HttpMethod.Get, backend.Url("common", "aosVer"))).Body);
    }

    [Fact]
    public async Task Without_a_url_the_admin_command_edits_a_stopped_data_folder_and_the_seed_is_kept_on_restart()
    {
        var data = Path.Combine(Path.GetTempPath(), "bd-admin-" + Guid.NewGuid().ToString("N"));
        try
        {
            await (await BackendHost.StartAsync(data)).DisposeAsync();
            Assert.Equal(0, await CommandLine.Parse(["admin", "common", "set", "const/attendanceCheck/duration", "12", "--data", data]).RunAdminAsync(TextWriter.Null));
            Assert.Equal(1, await CommandLine.Parse(["admin", "common", "set", "aosVer", "{broken", "--data", data]).RunAdminAsync(TextWriter.Null));

            await using var restarted = await BackendHost.StartAsync(data);
            using var http = new HttpClient();
            var common = await http.GetStringAsync(new Uri(restarted.DatabaseUrl("Common"), ".json"));
            Assert.Equal("""{"aosVer":"1.0.0","const":{"attendanceCheck":{"addUtcTime":0,"duration":12,"versionCode":1}}}""", common);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
