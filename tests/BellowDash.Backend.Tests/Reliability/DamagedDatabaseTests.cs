/*
 * Writes known records through a running backend, stops it, damages its database file on disk and
 * starts it again on the same folder. WriteRecordsAsync prepares the data, Damage applies one
 * named kind of harm, and Get reads the records back in the shape they were written. The theory
 * starts the backend in-process and accepts either a DamagedDataException naming the file or an
 * unchanged answer. The other test runs the executable and checks its exit code and error text.
 * Damage must come after WriteRecordsAsync has returned, since that is when the first backend has
 * been disposed.
 */
using System.Text.Json.Nodes;
using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>
/// A data folder whose database files were cut short or overwritten while the backend was down: the backend either
/// refuses to start and names the damaged file, or serves exactly what was acknowledged before. Never anything else.
/// </summary>
public sealed class DamagedDatabaseTests : IDisposable
{
    /// <summary>
    /// Both the body that is written and the value compared after the restart, so a change here
    /// applies to both sides.
    /// </summary>
    private const string Stored = """{"users":{"u1":{"state":{"bestScore":42,"guestNickname":"Guest-7"},"lastUpdateDataTime":"1/2/2026 3:04:05 PM"}}}""";

    private readonly string data = Path.Combine(Path.GetTempPath(), "bd-damaged-" + Guid.NewGuid().ToString("N"));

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

    /// <summary>
    /// These names must match the cases in Damage exactly. A name without a case there would leave
    /// the file untouched, and the test would pass without testing any damage.
    /// </summary>
    public static TheoryData<string> Damages =>
    [
        "truncated to half", "truncated inside the header", "header overwritten", "pages overwritten with noise", "emptied", "wal with noise appended",
    ];

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_database_file_is_refused_with_its_name_or_read_back_whole(string damage)
    {
        await WriteRecordsAsync();
        var file = Path.Combine(data, "db", "user1.sqlite");
        Damage(file, damage);

        // Only the start stands inside the try, so a DamagedDataException thrown later, while
        // serving, fails the test instead of counting as a refusal.
        RunningBackend backend;
        try
        {
            backend = await BackendHost.StartAsync(data);
        }
        catch (DamagedDataException refused)
        {
            Assert.Contains("user1.sqlite", refused.Message);
            return;
        }
        await using (backend)
        {
            using var http = new HttpClient();
            var (status, body) = await Get(http, backend);
            Assert.Equal(200, status);
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(Stored), JsonNode.Parse(body)), $"served {body} after '{damage}'");
        }
    }

    [Fact]
    public async Task The_standalone_backend_names_the_damaged_file_and_exits_without_serving()
    {
        await WriteRecordsAsync();
        Damage(Path.Combine(data, "db", "user1.sqlite"), "truncated to half");

        await using var process = BackendProcess.Start(data, BackendProcess.FreePort());
        // Returns false as soon as the process has exited, so a prompt refusal does not cost the
        // full wait.
        Assert.False(await process.WaitUntilServingAsync());
        await process.KillAsync(); // also waits for the last lines of its output

        // The code 2 also shows that the backend stopped by itself, since a killed process reports
        // a different one.
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("user1.sqlite", process.Errors);
        Assert.Contains("is damaged", process.Errors);
    }

    private async Task WriteRecordsAsync()
    {
        await using var backend = await BackendHost.StartAsync(data);
        var secret = File.ReadAllText(Path.Combine(data, "keys", "admin-secret")).Trim();
        using var http = new HttpClient();
        // Enough rows that the file spans many pages.
        var filler = new JsonObject();
        for (var i = 0; i < 400; i++)
            filler["p" + i] = new JsonObject { ["state"] = new JsonObject { ["bestScore"] = i, ["guestNickname"] = new string('g', 40) } };
        using (var put = await http.PutAsync(new Uri(backend.DatabaseUrl("User1"), "filler.json?auth=" + Uri.EscapeDataString(secret)),
                   new StringContent(filler.ToJsonString())))
        {
            Assert.True(put.IsSuccessStatusCode);
        }
        // Sent as a PATCH to the root so that "users" is added beside "filler"; a PUT there would
        // replace the rows just written.
        using (var put = await http.PatchAsync(new Uri(backend.DatabaseUrl("User1"), ".json?auth=" + Uri.EscapeDataString(secret)),
                   new StringContent(Stored)))
        {
            Assert.True(put.IsSuccessStatusCode);
        }
    }

    private async Task<(int, string)> Get(HttpClient http, RunningBackend backend)
    {
        var secret = File.ReadAllText(Path.Combine(data, "keys", "admin-secret")).Trim();
        using var response = await http.GetAsync(new Uri(backend.DatabaseUrl("User1"), "users.json?auth=" + Uri.EscapeDataString(secret)));
        var body = await response.Content.ReadAsStringAsync();
        // The request asks only for what lies under "users", which leaves the filler out. Wrapping
        // the answer in that key again gives it the same shape as Stored.
        return ((int)response.StatusCode, "{\"users\":" + body + "}");
    }

    private static void Damage(string file, string damage)
    {
        var bytes = File.ReadAllBytes(file);
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(7);
        switch (damage)
        {
            case "truncated to half":
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case "truncated inside the header":
                File.WriteAllBytes(file, bytes[..60]);
                break;
            case "header overwritten":
                random.NextBytes(bytes.AsSpan(0, 100));
                File.WriteAllBytes(file, bytes);
                break;
            // Overwrites at most 16,384 bytes starting at offset 4096, and less if the file ends
            // sooner: a file of 10,000 bytes gets 5,904 bytes of noise. The file must be longer
            // than 4096 bytes, which the filler rows provide for.
            case "pages overwritten with noise":
                // Four pages past the first, where the table's b-tree lives.
                random.NextBytes(bytes.AsSpan(4096, Math.Min(4 * 4096, bytes.Length - 4096)));
                File.WriteAllBytes(file, bytes);
                break;
            case "emptied":
                File.WriteAllBytes(file, []);
                break;
            // Leaves the database file itself alone and writes the noise as the whole content of
            // the "-wal" file beside it, replacing one that is already there.
            case "wal with noise appended":
                var noise = new byte[8192];
                random.NextBytes(noise);
                File.WriteAllBytes(file + "-wal", noise);
                break;
        }
    }
}
