using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using BellowDash.Backend.RateLimiting;
using BellowDash.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BellowDash.Backend.Tests.Identity;

/// <summary>
/// Guessing passwords and flooding sign-up: many players at once hit the per-account and per-address rates (429 with
/// Retry-After), and password hashing never runs on more than its pool's slots.
/// </summary>
public sealed class GuessingTests : IAsyncLifetime
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "bd-guessing-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private RunningBackend backend = null!;

    public async Task InitializeAsync() => backend = await BackendHost.StartAsync(new BackendOptions
    {
        DataDirectory = data,
        PasswordHashSlots = 2,
        Rates = new RateLimits
        {
            PasswordPerAccount = RateLimit.PerMinute(5),
            PasswordPerAddress = RateLimit.PerMinute(1000),
            SignUpPerAddress = RateLimit.PerMinute(30),
        },
    });

    public async Task DisposeAsync()
    {
        await backend.DisposeAsync();
        http.Dispose();
        TempFolder.Delete(data);
    }

    [Fact]
    public async Task Guesses_at_one_account_from_many_threads_are_cut_off_with_429_and_retry_after()
    {
        Assert.Equal(HttpStatusCode.OK, (await CallAsync("accounts:signUp", new { email = "victim@example.test", password = "right-password" })).Status);

        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(i =>
            CallAsync("accounts:signInWithPassword", new { email = i % 2 == 0 ? "victim@example.test" : "VICTIM@example.test", password = "guess-" + i })));

        Assert.InRange(answers.Count(a => a.Message == "INVALID_PASSWORD"), 1, 5);
        var refused = answers.Where(a => a.Status == HttpStatusCode.TooManyRequests).ToList();
        Assert.True(refused.Count >= 19, $"only {refused.Count} of 24 guesses were refused");
        Assert.All(refused, a => Assert.Equal("TOO_MANY_ATTEMPTS_TRY_LATER", a.Message));
        Assert.All(refused, a => Assert.InRange(a.RetryAfterSeconds!.Value, 1, 60));

        // The owner is held off as well until the window passes: the limit guards the account, not the guesser.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await CallAsync("accounts:signInWithPassword", new { email = "victim@example.test", password = "right-password" })).Status);
    }

    [Fact]
    public async Task Sign_ups_from_one_address_beyond_its_rate_are_refused_and_other_accounts_still_sign_in()
    {
        Assert.Equal(HttpStatusCode.OK, (await CallAsync("accounts:signUp", new { email = "owner@example.test", password = "owner-password" })).Status);
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => CallAsync("accounts:signUp", new { returnSecureToken = true })));

        Assert.Equal(29, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal((HttpStatusCode.TooManyRequests, "TOO_MANY_ATTEMPTS_TRY_LATER"), (a.Status, a.Message)));
        Assert.Equal(HttpStatusCode.OK, (await CallAsync("accounts:signInWithPassword", new { email = "owner@example.test", password = "owner-password" })).Status);
    }

    [Fact]
    public async Task Password_hashing_never_runs_on_more_than_the_pools_slots()
    {
        var accounts = Enumerable.Range(0, 6).Select(i => $"player{i}-{Guid.NewGuid():N}@example.test").ToList();
        foreach (var email in accounts)
            Assert.Equal(HttpStatusCode.OK, (await CallAsync("accounts:signUp", new { email, password = "password-" + email })).Status);

        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            CallAsync("accounts:signInWithPassword", new { email = accounts[i % accounts.Count], password = "password-" + accounts[i % accounts.Count] })));

        var hasher = backend.Services.GetRequiredService<PasswordHasher>();
        Assert.Equal(2, hasher.PeakRunning);
        Assert.Contains(answers, a => a.Status == HttpStatusCode.OK);
        Assert.All(answers, a => Assert.Contains(a.Status, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests }));
    }

    [Fact]
    public async Task A_full_pool_turns_hashes_away_instead_of_queueing_without_end()
    {
        var hasher = new PasswordHasher(slots: 1, queue: 1, maxWait: TimeSpan.FromSeconds(30));
        var salt = PasswordHasher.NewSalt();
        var results = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Task.Run(() => hasher.HashAsync("pw", salt, 400_000, 32))));

        Assert.Equal(1, hasher.PeakRunning);
        Assert.InRange(results.Count(r => r is not null), 2, 11);
        Assert.Contains(results, r => r is null);
    }

    private async Task<(HttpStatusCode Status, string? Message, int? RetryAfterSeconds)> CallAsync(string method, object body)
    {
        using var answer = await http.PostAsJsonAsync(new Uri(backend.BaseAddress, "identitytoolkit/v1/" + method), body);
        var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        var message = json.TryGetProperty("error", out var error) ? error.GetProperty("message").GetString() : null;
        return (answer.StatusCode, message, (int?)answer.Headers.RetryAfter?.Delta?.TotalSeconds);
    }
}
