/*
 * Exercises the game's time request and account requests against a StubServer on loopback that
 * answers badly or hangs up. Each test starts a stub, points the caller at its address and pumps
 * game frames until a callback arrives or the stub has its requests. Outcomes are mostly counted
 * rather than flagged, and Settle runs extra frames before the counts are checked, so a duplicate
 * callback shows up. A log capture that lasts as long as the test lets it check what is reported
 * and what must stay out.
 */
using System.Diagnostics;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Reliability;

/// <summary>
/// The time endpoint and the account platform answering badly: garbage, an HTTP error, a page that is not JSON, or
/// a connection closed without a word. The game goes on with exactly one outcome per request and never leaks the
/// nickname or the bearer token into its log.
/// </summary>
public sealed class OutsideAnswersTests : IDisposable
{
    private readonly GameWorld game = new();
    /// <summary>
    /// Field initialisers run in order, so capturing begins only once the world has been built.
    /// </summary>
    private readonly LogCapture log = Log.Capture();

    public OutsideAnswersTests() => VCConfigDataObject.Use(new VCConfigDataObject { isUseDebugLog = true });

    public void Dispose()
    {
        log.Dispose();
        game.Dispose();
    }

    /// <summary>
    /// Status, content type and body. The bodies cover words, nothing, a digit string too large for
    /// a 64-bit integer, a number in exponent form, and a number wrapped in a JSON object; the last
    /// two rows are HTTP errors.
    /// </summary>
    public static TheoryData<int, string, string> GarbageTimes => new()
    {
        { 200, "text/plain", "twelve o'clock" },
        { 200, "text/plain", "" },
        { 200, "text/plain", "99999999999999999999999999" },
        { 200, "text/plain", "1.5e12" },
        { 200, "application/json", "{\"time\":1767000000000}" },
        { 500, "text/html", "<html><body>Internal error</body></html>" },
        { 404, "text/plain", "Not Found" },
    };

    [Theory]
    [MemberData(nameof(GarbageTimes))]
    public void A_time_endpoint_answering_garbage_or_an_error_leaves_the_clock_on_the_device_time(int status, string type, string body)
    {
        using var stub = new StubServer(StubServer.Response(status, type, body));
        Const.GetTimeUrl = new Uri(stub.Address, "time").AbsoluteUri;
        // The device clock is replaced by a stopped one before the request, so the time checked at
        // the end has a known starting point.
        Clock.DeviceClock = StoppedDeviceClock.Create();
        var (succeeded, failed) = (0, 0);

        Clock.GetServerTime(() => succeeded++, () => failed++);
        // Waits for either callback, so a wrong outcome fails on the counts below and not as a
        // timeout.
        Assert.True(Pump(() => succeeded + failed > 0));
        Settle();

        // An answer that arrives counts as a success even with status 500 or 404 or an unusable
        // body; the clock then starts from the device's UTC time.
        Assert.Equal((1, 0), (succeeded, failed));
        StoppedDeviceClock.AssertStartedFrom(StoppedDeviceClock.Utc, Clock.NowTime);
    }

    [Fact]
    public void A_time_endpoint_that_hangs_up_without_an_answer_is_a_connection_failure()
    {
        // With null the stub reads the request and closes the connection without sending a byte.
        using var stub = new StubServer(null);
        Const.GetTimeUrl = new Uri(stub.Address, "time").AbsoluteUri;
        Clock.DeviceClock = StoppedDeviceClock.Create();
        var (succeeded, failed) = (0, 0);

        Clock.GetServerTime(() => succeeded++, () => failed++);
        Assert.True(Pump(() => succeeded + failed > 0));
        Settle();

        Assert.Equal((0, 1), (succeeded, failed));
        Assert.True(log.Contains("Failed get server time"));
        // Unlike the garbage answers, which leave the clock on the Utc value, a failed connection
        // starts it from the Local one.
        StoppedDeviceClock.AssertStartedFrom(StoppedDeviceClock.Local, Clock.NowTime);
    }

    /// <summary>
    /// Covers a web page sent with status 200, JSON cut off in the middle, valid JSON that is a
    /// list instead of an object, two error statuses, and null for a closed connection.
    /// </summary>
    public static TheoryData<string?> BadAccountAnswers => new()
    {
        StubServer.Response(200, "text/html", "<html>Sign in to the Wi-Fi first</html>"),
        StubServer.Response(200, "application/json", "{\"nickname\":"),
        StubServer.Response(200, "application/json", "[1,2,3]"),
        StubServer.Response(502, "text/html", "<html>Bad gateway</html>"),
        StubServer.Response(409, "text/plain", "taken"),
        null,
    };

    [Theory]
    [MemberData(nameof(BadAccountAnswers))]
    public void An_account_api_answer_that_is_not_json_fails_the_request_once(string? answer)
    {
        using var stub = new StubServer(answer);
        var http = new SceneObject("Http").AddComponent<GlobalHttpManager>();
        var (succeeded, failed) = (0, 0);
        // Starts as a non-null object, so the null check below passes only if the failure callback
        // really handed over null.
        SetNicknameErrorResponse? error = new();

        http.SendRequest<SetNicknameRequest, SetNicknameResponse, SetNicknameErrorResponse>(new Uri(stub.Address, "user/nickname").AbsoluteUri,
            SendType.POST, new Dictionary<string, string> { ["Authorization"] = "Bearer tok-Secret-123" }, new SetNicknameRequest { nickname = "Marigold77" },
            _ => succeeded++, e => (failed, error) = (failed + 1, e));
        Assert.True(Pump(() => succeeded + failed > 0));
        Settle();

        Assert.Equal((0, 1), (succeeded, failed));
        Assert.Null(error);
        // One received request shows that the failure was not followed by a retry while the extra
        // frames ran.
        Assert.Single(stub.Received);
    }

    [Fact]
    public void Nickname_and_bearer_token_reach_the_server_but_never_the_log()
    {
        // The answer repeats the nickname, so logging the response body would be caught as well as
        // logging the request.
        using var stub = new StubServer(StubServer.Response(200, "application/json", "{\"nickname\":\"Marigold77\"}"));
        var http = new SceneObject("Http").AddComponent<GlobalHttpManager>();
        var answered = false;

        http.SendRequest<SetNicknameRequest, SetNicknameResponse, SetNicknameErrorResponse>(new Uri(stub.Address, "user/nickname").AbsoluteUri,
            SendType.POST, new Dictionary<string, string> { ["Authorization"] = "Bearer tok-Secret-123" }, new SetNicknameRequest { nickname = "Marigold77" },
            _ => answered = true, _ => Assert.Fail("refused"));
        // This request has no callbacks, so only the stub's count of two received requests shows
        // that it was sent.
        http.SendRequest<PostPlayerRequest, NetworkResponse, NetworkErrorResponse>(new Uri(stub.Address, "player").AbsoluteUri,
            SendType.POST, null, new PostPlayerRequest { playerId = "p1", velmoId = "VC1", nickname = "Marigold77", newPlayerId = "p2" }, null, null);
        Assert.True(Pump(() => answered && stub.Received.Count == 2));

        // Proves that the secrets really were sent; without this, their absence from the log would
        // mean little.
        Assert.Contains(stub.Received, r => r.Contains("Bearer tok-Secret-123", StringComparison.Ordinal) && r.Contains("Marigold77", StringComparison.Ordinal));
        // The log must hold the send message, so the next check cannot pass on an empty log.
        Assert.True(log.Contains("보냄 성공"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Marigold77", StringComparison.Ordinal) || e.Message.Contains("tok-Secret", StringComparison.Ordinal));
    }

    private static GlobalTimeManager Clock => GlobalManagerTable.TimeManager!;


    private bool Pump(Func<bool> condition) => game.Pump(condition);

    /// <summary>A few more frames, so a second callback would have had its chance.</summary>
    private void Settle()
    {
        // Twenty frames with 5 ms sleeps give at least 100 ms of real time, in which network work
        // outside the game loop can finish and be picked up by a later frame.
        for (var i = 0; i < 20; i++)
        {
            game.Step();
            Thread.Sleep(5);
        }
    }
}
