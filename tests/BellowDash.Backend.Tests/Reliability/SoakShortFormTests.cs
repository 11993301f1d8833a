using BellowDash.Backend.Hosting;
using BellowDash.Soak;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>
/// The short form of the soak run: 200 players for a minute against an in-process backend. Its figures go to the
/// report of the full run (bench/BellowDash.Soak); here only correctness counts: no error, nothing acknowledged lost,
/// every listener up to date.
/// </summary>
public sealed class SoakShortFormTests : IAsyncLifetime
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "bd-soak-test-" + Guid.NewGuid().ToString("N"));
    private RunningBackend backend = null!;

    // Every simulated player comes from this one machine.
    public async Task InitializeAsync() => backend = await BackendHost.StartAsync(new BackendOptions
    {
        DataDirectory = data,
        Rates = new BellowDash.Backend.RateLimiting.RateLimits { PerAddress = false },
    });

    public async Task DisposeAsync()
    {
        await backend.DisposeAsync();
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public async Task Two_hundred_players_for_a_minute_see_no_error_and_lose_no_acknowledged_write()
    {
        var result = await SoakRun.RunAsync(new SoakOptions
        {
            Backend = backend.BaseAddress,
            AdminSecret = File.ReadAllText(Path.Combine(data, "keys", "admin-secret")).Trim(),
            Players = 200,
            Duration = TimeSpan.FromMinutes(1),
        });

        Assert.True(result.FirstErrors.Count == 0, string.Join("\n", result.FirstErrors));
        Assert.Equal(0, result.Errors);
        Assert.All(result.Requests.Values, kind => Assert.True(kind.Count >= 200));
        Assert.Equal(0, result.LostWrites);
        Assert.Equal(0, result.StaleListeners);
        Assert.True(result.ListenerEvents > 0);
    }

    [Fact]
    public async Task A_backend_that_is_not_on_loopback_is_refused()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => SoakRun.RunAsync(new SoakOptions
        {
            Backend = new Uri("http://192.0.2.1:9/"), AdminSecret = "", Players = 1, Duration = TimeSpan.FromSeconds(1),
        }));
    }
}
