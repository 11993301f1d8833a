using BellowDash.Backend.Identity;
using BellowDash.Backend.Storage;
using BellowDash.Backend.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace BellowDash.Backend.Tests.Identity;

/// <summary>
/// A token kept after its first check answers as a full check would at any later moment: valid to the last second
/// before "exp", expired from it on, and refused when the clock is set back before its issue.
/// </summary>
public sealed class CheckedTokenTests : IDisposable
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "bd-checked-tokens-" + Guid.NewGuid().ToString("N"));
    private readonly SigningKey key;

    public CheckedTokenTests() => key = SigningKey.Load(new FileSecretStore(folder), SigningKey.NewPem());

    public static TheoryData<double, TokenState> Moments => new()
    {
        { -1, TokenState.Valid },
        { -0.001, TokenState.Valid },
        { 0, TokenState.Expired },
        { 3600, TokenState.Expired },
        // The clock set back past the issue time, beyond the minute "iat" may lie ahead.
        { -3600 - 61, TokenState.Invalid },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_kept_token_answers_as_the_full_check_at_any_later_moment(double secondsFromExpiry, TokenState expected)
    {
        var issued = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000).AddMilliseconds(400);
        var time = new FakeTimeProvider(issued);
        var kept = new TokenService(key, "p", Lifetime, time, checkedTokenCapacity: 100);
        var full = new TokenService(key, "p", Lifetime, time);
        var token = kept.Issue(Player("u1"), "anonymous");
        var first = kept.Check(token);
        Assert.Equal(TokenState.Valid, first.State);

        time.AdjustTime(first.Expires.AddSeconds(secondsFromExpiry));
        var again = kept.Check(token);
        Assert.Equal(expected, again.State);
        Assert.Equal(full.Check(token).State, again.State);
        if (expected == TokenState.Valid)
            Assert.Equal("u1", again.RuleAuth!["uid"]);

        // Nothing a later moment saw is kept: back on the issuing clock the token is valid again, as a full check says.
        time.AdjustTime(issued);
        Assert.Equal(TokenState.Valid, kept.Check(token).State);
    }

    [Fact]
    public void A_token_changed_in_any_character_is_checked_again_and_refused()
    {
        var service = new TokenService(key, "p", Lifetime, TimeProvider.System, checkedTokenCapacity: 100);
        var token = service.Issue(Player("u1"), "anonymous");
        Assert.Equal(TokenState.Valid, service.Check(token).State);

        var payloadEnd = token.LastIndexOf('.');
        var changed = token[..(payloadEnd - 1)] + (token[payloadEnd - 1] == 'A' ? 'B' : 'A') + token[payloadEnd..];
        Assert.Equal(TokenState.Invalid, service.Check(changed).State);
        Assert.Equal(TokenState.Invalid, service.Check(token + "x").State);
    }

    [Fact]
    public void A_full_cache_drops_expired_tokens_before_live_ones()
    {
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        var cache = new CheckedTokens(2);
        cache.Add("soon", Valid(now.AddMinutes(1)), null, now.ToUnixTimeSeconds(), now);
        cache.Add("later", Valid(now.AddHours(1)), null, now.ToUnixTimeSeconds(), now);

        var after = now.AddMinutes(2);
        cache.Add("new", Valid(now.AddHours(1)), null, after.ToUnixTimeSeconds(), after);

        Assert.Null(cache.Find("soon", after));
        Assert.Equal(TokenState.Valid, cache.Find("later", after)?.State);
        Assert.Equal(TokenState.Valid, cache.Find("new", after)?.State);
    }

    [Fact]
    public void A_cache_full_of_live_tokens_starts_again_rather_than_grow()
    {
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        var cache = new CheckedTokens(2);
        foreach (var token in new[] { "a", "b", "c" })
            cache.Add(token, Valid(now.AddHours(1)), null, now.ToUnixTimeSeconds(), now);

        Assert.Equal([null, null, TokenState.Valid], new[] { "a", "b", "c" }.Select(t => cache.Find(t, now)?.State));
    }

    [Fact]
    public void A_token_not_yet_valid_when_the_clock_is_set_back_is_refused()
    {
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        var cache = new CheckedTokens(10);
        cache.Add("t", Valid(now.AddHours(1)), now, now.ToUnixTimeSeconds(), now);

        Assert.Equal(TokenState.Valid, cache.Find("t", now)?.State);
        Assert.Equal(TokenState.Invalid, cache.Find("t", now.AddSeconds(-1))?.State);
    }

    public void Dispose()
    {
        key.Dispose();
        TempFolder.Delete(folder);
    }

    private static Account Player(string uid) => new(uid, 0, 0, null, null, []);

    private static TokenCheck Valid(DateTimeOffset expires) =>
        new(TokenState.Valid, System.Text.Json.JsonDocument.Parse("""{"sub":"u"}""").RootElement.Clone(), expires);
}
