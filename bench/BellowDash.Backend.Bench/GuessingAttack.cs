/*
 * Measures how one signed-in player's write latency changes while password sign-ins flood the same
 * backend, giving one table row per scenario. Each scenario starts its own backend on a new
 * temporary folder, times the player's writes alone, signs up the accounts to guess at, then times
 * the same write loop again beside the guess loops. The guess loops run until cancelled and report
 * only through a shared array of three counters, which is read once all of them have ended.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.RateLimiting;
using Velmo.Services.Database;

namespace BellowDash.Backend.Bench;

/// <summary>
/// Another player's write latency while 64 threads guess passwords: at one account (the rates stop it), and spread
/// over 64 accounts with the per-address rate off, as from many addresses (only the hashing pool stands in the way).
/// </summary>
internal static class GuessingAttack
{
    /// <summary>
    /// Also the number of accounts in the spread scenario, so there each loop has an account to
    /// itself.
    /// </summary>
    private const int Guessers = 64;

    public static async Task<IReadOnlyList<string>> RunAsync(TimeSpan duration)
    {
        var rows = new List<string>();
        foreach (var (label, spread) in new[] { ("64 threads guessing one account's password", false), ("64 threads guessing 64 accounts, per-address rate off", true) })
        {
            var data = Path.Combine(Path.GetTempPath(), "bd-guessing-bench-" + Guid.NewGuid().ToString("N"));
            // The block ends the backend before its data folder is deleted below; the folder must
            // outlive every open file in it.
            await using (var backend = await BackendHost.StartAsync(new BackendOptions { DataDirectory = data, Rates = new RateLimits { PerAddress = !spread } }))
            {
                using var honest = await Guest.SignInAsync(backend);
                using var client = new DatabaseClient(backend.DatabaseUrl(honest.Shard), honest.Auth);
                // Half the duration, before any sign-up or guess: with 20 seconds, 10 alone and
                // then 20 under load.
                var quiet = await Writes(client, honest.Uid, duration / 2);
                var victims = await Victims(backend, spread ? Guessers : 1);
                using var stop = new CancellationTokenSource();
                var outcomes = new int[3];
                // With one account every index is 0; with 64, loop i gets account i.
                var guessers = Enumerable.Range(0, Guessers).Select(i => Task.Run(() => Guess(backend, victims[i % victims.Count], outcomes, stop.Token))).ToList();
                var started = Stopwatch.GetTimestamp();
                var attacked = await Writes(client, honest.Uid, duration);
                var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
                await stop.CancelAsync();
                // After this wait the counters no longer change and no loop still needs the
                // backend; a loop that failed rethrows here.
                await Task.WhenAll(guessers);
                rows.Add($"| {label} | honest write p50 {quiet.Percentile(50):F1} ms, p99 {quiet.Percentile(99):F1} ms alone; " +
                    $"p50 {attacked.Percentile(50):F1} ms, p99 {attacked.Percentile(99):F1} ms under attack | " +
                    $"{outcomes[0] / seconds:F1} guesses/s checked, {outcomes[1] / seconds:F0}/s refused with 429 |");
            }
            Directory.Delete(data, true);
        }
        return rows;
    }

    private static async Task<Latencies> Writes(DatabaseClient client, string uid, TimeSpan duration)
    {
        var latency = new Latencies();
        var until = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        for (var n = 0; Stopwatch.GetTimestamp() < until; n++)
        {
            var started = Stopwatch.GetTimestamp();
            await client.RootReference.UpdateChildrenAsync(new Dictionary<string, object> { [$"users/{uid}/state/bestScore"] = n });
            latency.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // Outside the timed span, so it adds nothing to the latency but holds the player below
            // 50 writes a second.
            await Task.Delay(20);
        }
        return latency;
    }

    private static async Task<List<string>> Victims(RunningBackend backend, int count)
    {
        using var http = new HttpClient();
        var victims = new List<string>();
        for (var i = 0; i < count; i++)
        {
            // The password never matches a "guess-" string, so no guess can sign in.
            var email = $"victim{i}@example.test";
            using var answer = await http.PostAsJsonAsync(new Uri(backend.BaseAddress, "identitytoolkit/v1/accounts:signUp"), new { email, password = "the-real-password" });
            answer.EnsureSuccessStatusCode();
            victims.Add(email);
        }
        return victims;
    }

    /// <summary>Guesses until stopped; counts checked guesses, 429 answers and anything else.</summary>
    private static async Task Guess(RunningBackend backend, string email, int[] outcomes, CancellationToken stop)
    {
        using var http = new HttpClient();
        for (var n = 0; !stop.IsCancellationRequested; n++)
        {
            try
            {
                using var answer = await http.PostAsJsonAsync(new Uri(backend.BaseAddress, "identitytoolkit/v1/accounts:signInWithPassword"),
                    new { email, password = "guess-" + n }, stop);
                // A 400 counts as a checked guess in slot 0, a 429 goes to slot 1 and the rest to
                // slot 2.
                Interlocked.Increment(ref outcomes[answer.StatusCode switch { HttpStatusCode.BadRequest => 0, HttpStatusCode.TooManyRequests => 1, _ => 2 }]);
            }
            catch (OperationCanceledException)
            {
                // Cancelling a request in flight is the normal end, so the task completes without
                // an error.
                return;
            }
        }
    }
}
