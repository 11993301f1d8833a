using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Velmo.Services.Auth;
using Velmo.Services.Database;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>
/// The backend killed (SIGKILL) in the middle of a player's session and started again on the same address: the
/// game's clients report the failed writes, send them again once it is back, the listener reconnects by itself, and
/// nothing that was acknowledged is missing.
/// </summary>
public sealed class BackendKillTests : IAsyncLifetime
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "bd-kill-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
        return Task.CompletedTask;
    }

    [Fact]
    public async Task A_session_survives_a_killed_backend_with_every_acknowledged_write_kept()
    {
        var port = BackendProcess.FreePort();
        var first = BackendProcess.Start(data, port);
        Assert.True(await first.WaitUntilServingAsync());
        var address = first.Address;

        using var auth = new AuthClient(AuthEndpoints.ForBackend(address), new FileCredentialStore(Path.Combine(data, "device")));
        var uid = (await auth.SignInAnonymouslyAsync()).User.UserId;
        var shard = "user" + (uid.FirstOrDefault(char.IsAsciiDigit) is var d and not '\0' ? d : '0');
        using var database = new DatabaseClient(new Uri(address, $"db/{shard}/"), auth) { RequestTimeout = TimeSpan.FromSeconds(3) };
        using var listening = new DatabaseClient(new Uri(address, $"db/{shard}/"), auth);
        var seen = new ConcurrentQueue<long>();
        var listenerErrors = 0;
        listening.GetReference($"users/{uid}/state/bestScore").ValueChanged += (_, e) =>
        {
            if (e.DatabaseError is not null)
                Interlocked.Increment(ref listenerErrors);
            else if (e.Snapshot?.Value is long score)
                seen.Enqueue(score);
        };

        var acknowledged = new ConcurrentBag<int>();
        var failures = 0;
        const int rounds = 400;
        var writer = Task.Run(async () =>
        {
            for (var round = 1; round <= rounds; round++)
            {
                // The retry path of a failed write: the same write again after a pause, a bounded number of times.
                for (var attempt = 0; ; attempt++)
                {
                    try
                    {
                        await database.RootReference.UpdateChildrenAsync(new Dictionary<string, object>
                        {
                            [$"users/{uid}/state/bestScore"] = round, [$"users/{uid}/runs/r{round}"] = round,
                        });
                        acknowledged.Add(round);
                        break;
                    }
                    catch (DatabaseException e) when (e.ErrorCode == DatabaseError.NetworkError && attempt < 600)
                    {
                        Interlocked.Increment(ref failures);
                        await Task.Delay(100);
                    }
                }
            }
        });

        while (acknowledged.Count < 100)
            await Task.Delay(5);
        await first.KillAsync();
        // Down long enough that writes fail and the listener loses its stream.
        await Task.Delay(1500);
        await using var second = BackendProcess.Start(data, port);
        Assert.True(await second.WaitUntilServingAsync(), second.Errors);
        await writer.WaitAsync(TimeSpan.FromMinutes(2));

        Assert.True(failures > 0, "no write failed while the backend was down");
        Assert.Equal(rounds, acknowledged.Count);
        using var admin = new HttpClient();
        var secret = File.ReadAllText(Path.Combine(data, "keys", "admin-secret")).Trim();
        var stored = JsonNode.Parse(await admin.GetStringAsync(new Uri(address, $"db/{shard}/users/{uid}.json?auth={Uri.EscapeDataString(secret)}")))!;
        var runs = stored["runs"]!.AsObject();
        Assert.All(acknowledged, round => Assert.Equal(round, runs["r" + round]!.GetValue<int>()));
        Assert.Equal(rounds, stored["state"]!["bestScore"]!.GetValue<int>());

        // The listener came back on its own and caught up with the last write.
        var until = TimeProvider.System.GetUtcNow().UtcDateTime + TimeSpan.FromMinutes(2);
        while (TimeProvider.System.GetUtcNow().UtcDateTime < until && !seen.Contains(rounds))
            await Task.Delay(50);
        Assert.Contains((long)rounds, seen);
        Assert.Equal(0, listenerErrors);
    }
}
