using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Velmo.Services.Auth;
using Velmo.Services.Database;

namespace BellowDash.Soak;

/// <summary>
/// Simulated players against one backend over loopback, through the game's own service clients: each signs in as a
/// guest, holds a listener on the whole ranking, and then round after round writes its record, its ranking entry and
/// its attendance entry and reads the whole ranking, until the time is up. Afterwards every player's last
/// acknowledged values are read back, and every listener must have seen its own last ranking entry.
/// </summary>
public static class SoakRun
{
    public static async Task<SoakResult> RunAsync(SoakOptions options, CancellationToken cancel = default)
    {
        if (!IPAddress.IsLoopback((await Dns.GetHostAddressesAsync(options.Backend.Host, cancel))[0]))
            throw new ArgumentException("The soak test runs against a loopback backend only.", nameof(options));

        var result = new SoakResult();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue }) { Timeout = Timeout.InfiniteTimeSpan };
        var clock = Stopwatch.StartNew();
        using var sampling = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var sampler = SampleMemory(options, result, clock, sampling.Token);

        var players = await Task.WhenAll(Enumerable.Range(0, options.Players).Select(i => Player.SignInAsync(options, http, result, i)));
        var deadline = clock.Elapsed + options.Duration;
        await Task.WhenAll(players.Select(p => p.PlayAsync(clock, deadline, cancel)));
        result.Elapsed = clock.Elapsed;
        await sampling.CancelAsync();
        await sampler;

        await CheckStoredAsync(options, http, players, result);
        result.StaleListeners = await StaleListenersAsync(players);
        foreach (var player in players)
            player.Dispose();
        return result;
    }

    private static async Task SampleMemory(SoakOptions options, SoakResult result, Stopwatch clock, CancellationToken cancel)
    {
        // Bounded by the run's own length: the token is cancelled when the players are done.
        while (!cancel.IsCancellationRequested)
        {
            lock (result.Memory)
                result.Memory.Add((clock.Elapsed, options.Memory()));
            try
            {
                await Task.Delay(options.SampleEvery, cancel);
            }
            catch (OperationCanceledException)
            {
            }
        }
        lock (result.Memory)
            result.Memory.Add((clock.Elapsed, options.Memory()));
    }

    private static async Task CheckStoredAsync(SoakOptions options, HttpClient http, Player[] players, SoakResult result)
    {
        var secret = "?auth=" + Uri.EscapeDataString(options.AdminSecret);
        using var ranking = JsonDocument.Parse(await http.GetStringAsync(new Uri(options.Backend, "db/ranking/ranking.json" + secret)));
        var lost = 0;
        foreach (var player in players)
        {
            if (player.LastRanking is { } entry &&
                (!ranking.RootElement.TryGetProperty(player.Uid, out var stored) || stored.GetString() != entry))
            {
                lost++;
            }
            if (player.LastScore > 0)
            {
                var best = await http.GetStringAsync(new Uri(options.Backend, $"db/{player.Shard}/users/{player.Uid}/state/bestScore.json" + secret));
                if (best != player.LastScore.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    lost++;
                var attendance = await http.GetStringAsync(new Uri(options.Backend, $"db/attendancecheck/AttendanceCheck/{player.Uid}/score.json" + secret));
                if (attendance != player.LastAttendance.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    lost++;
            }
        }
        result.LostWrites = lost;
    }

    private static async Task<int> StaleListenersAsync(Player[] players)
    {
        // Deliveries trail the last write by a little; give them a bounded moment.
        var until = TimeProvider.System.GetUtcNow().UtcDateTime + TimeSpan.FromSeconds(15);
        while (TimeProvider.System.GetUtcNow().UtcDateTime < until && players.Any(p => !p.ListenerCaughtUp))
            await Task.Delay(100);
        return players.Count(p => !p.ListenerCaughtUp);
    }
}
