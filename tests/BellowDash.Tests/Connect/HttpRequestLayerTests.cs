/*
 * Exercises the API client and the HTTP layer below it end to end. The constructor points both
 * server addresses at a local recording server and puts the HTTP manager and the client on one
 * scene object. A test sets the server's status and body, sends one request, and pumps frames
 * until a callback has run, because answers are delivered while the game is stepped. It then
 * compares what the server recorded, what the callback received and what was logged.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Connect;

/// <summary>The request layer and the API client over real HTTP on loopback, against a server that records what arrived.</summary>
public sealed class HttpRequestLayerTests : IDisposable
{
    private readonly GameWorld game = new(withGlobalManagers: false);
    private readonly RecordingServer server = new();
    private readonly VCManager client;

    public HttpRequestLayerTests()
    {
        // The configuration needs the server's address, so the server field must exist first. It
        // is installed before the client and the HTTP manager are created.
        VCConfigDataObject.Use(new VCConfigDataObject { isUseDebugLog = true, authServerUrl = server.BaseUrl, customServerUrl = server.BaseUrl });
        var obj = new SceneObject("Connect");
        obj.AddComponent<GlobalHttpManager>();
        client = obj.AddComponent<VCManager>();
        game.Step();
    }

    public void Dispose()
    {
        game.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The result is false if the condition is not met in time, which is why callers wrap it in
    /// Assert.True.
    /// </summary>
    private bool Pump(Func<bool> done) => game.Pump(done);

    [Fact]
    public void The_sign_in_request_is_a_GET_with_its_four_members_in_order_no_body_and_no_log_line()
    {
        // Capturing starts before the request, so a log line written while sending would be caught
        // too.
        using var log = Log.Capture();
        LoginResponse? answer = null;
        server.Body = """{"velmoId":"VC1","accessToken":"tok","nickname":"","isFirstLogin":true}""";
        client.VelmoLogin(new LoginRequest { oauthType = "google", oauthCode = "one-time-code", redirectURI = "http://h/r", clientId = "web" },
            a => answer = a, _ => Assert.Fail("the sign-in failed"));
        Assert.True(Pump(() => answer is not null));

        var request = Assert.Single(server.Requests);
        Assert.Equal("GET", request.Method);
        // The redirect address appears in the query as it was given, with its colon and slashes
        // unescaped.
        Assert.Equal("/auth/login?oauthType=google&oauthCode=one-time-code&redirectURI=http://h/r&clientId=web", request.RawUrl);
        Assert.Equal(string.Empty, request.Body);
        Assert.Equal("application/json", request.Headers["Content-Type"]);
        Assert.True(answer!.isFirstLogin);
        Assert.Equal("VC1", answer.velmoId);
        // Other GET requests log their fields as JSON, which here would put the one-time code in
        // the log, so sign-in is the exception to that rule.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("one-time-code", StringComparison.Ordinal));
    }

    [Fact]
    public void A_GET_other_than_sign_in_logs_the_json_of_its_fields_but_sends_no_body()
    {
        using var log = Log.Capture();
        GetPlayerResponse? answer = null;
        // The member "extra" has no counterpart in what the test reads back, and the answer must
        // still be parsed.
        server.Body = """{"isPlayerExist":true,"nickname":"Runner7","extra":1}""";
        client.GetPlayer(new GetPlayerRequest { velmoId = "VC9" }, a => answer = a, _ => Assert.Fail("failed"));
        Assert.True(Pump(() => answer is not null));

        var request = Assert.Single(server.Requests);
        Assert.Equal("/player?velmoId=VC9", request.RawUrl);
        Assert.Equal(string.Empty, request.Body);
        // The logged JSON is built from the request's fields although the same values travel in
        // the query and the body stays empty. The space before the line break belongs to the
        // expected text.
        Assert.Contains("url: " + server.BaseUrl + "/player?velmoId=VC9 \n보낸 데이터: {\"velmoId\":\"VC9\"}", log.Messages(LogLevel.Info));
        Assert.Equal(("Runner7", true), (answer!.nickname, answer.isPlayerExist));
    }

    /// <summary>
    /// Without a token the header must be absent, not present with an empty value:
    /// GetValueOrDefault gives null for a missing name.
    /// </summary>
    [Theory]
    [InlineData("secret-token", "Bearer secret-token")]
    [InlineData(null, null)]
    public void A_nickname_change_carries_exactly_the_bearer_header_of_a_held_token(string? token, string? expected)
    {
        client.SetAccessToken(token);
        SetNicknameResponse? answer = null;
        server.Body = """{"nickname":"Runner7"}""";
        client.SetNickname(new SetNicknameRequest { nickname = "Runner7" }, a => answer = a, _ => Assert.Fail("failed"));
        Assert.True(Pump(() => answer is not null));

        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/user/nickname", "{\"nickname\":\"Runner7\"}"), (request.Method, request.RawUrl, request.Body));
        Assert.Equal(expected, request.Headers.GetValueOrDefault("Authorization"));
    }

    /// <summary>
    /// The response code is read from the body and not from the HTTP status, so a 409 whose body
    /// lacks the member leaves it at 0.
    /// </summary>
    [Theory]
    [InlineData("""{"isDuplicate":true}""", 0L)]
    [InlineData("""{"isDuplicate":true,"responseCode":409}""", 409L)]
    public void A_409_reaches_only_the_failure_callback_with_the_bodys_members(string body, long responseCode)
    {
        server.Status = 409;
        server.Body = body;
        SetNicknameErrorResponse? error = null;
        var failures = 0;
        client.SetNickname(new SetNicknameRequest { nickname = "Taken1" }, _ => Assert.Fail("a 409 is no success"), e =>
        {
            failures++;
            error = e;
        });
        Assert.True(Pump(() => failures > 0));

        Assert.True(error!.isDuplicate);
        Assert.Equal(responseCode, error.responseCode);
    }

    /// <summary>
    /// An empty body with status 200 is a success carrying null, while text that is not JSON turns
    /// the same status into a failure. A 500 with no body fails with null as well, so callers must
    /// expect null on both paths.
    /// </summary>
    [Theory]
    [InlineData(200, "", "success")]
    [InlineData(200, "<html>proxy</html>", "failure")]
    [InlineData(500, "", "failure")]
    public void Exactly_one_callback_runs_and_an_empty_body_gives_no_object(int status, string body, string expected)
    {
        server.Status = status;
        server.Body = body;
        var outcomes = new List<(string, object?)>();
        client.GetNickname(new GetNicknameRequest { velmoId = "VC1" }, a => outcomes.Add(("success", a)), e => outcomes.Add(("failure", e)));
        Assert.True(Pump(() => outcomes.Count > 0));
        // The extra frames give a wrongly repeated callback the chance to show up before the count
        // is checked.
        game.Step(5);

        var (kind, value) = Assert.Single(outcomes);
        Assert.Equal(expected, kind);
        Assert.Null(value);
    }

    [Fact]
    public void A_request_made_offline_waits_for_the_network_and_logs_the_wait_once_each_way()
    {
        using var log = Log.Capture();
        // The flag is cleared before the request is made, since the test is about a request that
        // starts offline.
        game.Host.Platform.IsNetworkReachable = false;
        var done = false;
        // Both callbacks end the wait, because this test is about when the request is sent and not
        // about how it ends.
        client.Transaction(new TransactionRequest { velmoId = "", firebaseUId = "u1", appName = "Bellow Dash" }, _ => done = true, _ => done = true);
        // Thirty frames with short real pauses give a request that ignored the flag time to reach
        // the server, and a wait that logs per frame time to repeat itself.
        for (var i = 0; i < 30; i++)
        {
            game.Step();
            Thread.Sleep(2);
        }

        Assert.Empty(server.Requests);
        game.Host.Platform.IsNetworkReachable = true;
        Assert.True(Pump(() => done));

        Assert.Single(server.Requests);
        var info = log.Messages(LogLevel.Info).ToList();
        Assert.Single(info, m => m == "네트워크 연결 안됨");
        Assert.Single(info, m => m == "네트워크 재연결됨");
        // The request's own log line must follow the reconnection line, which shows that sending
        // was held back and not just reported late.
        Assert.True(info.IndexOf("네트워크 재연결됨") < info.FindIndex(m => m.StartsWith("url: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_the_debug_log_off_the_layer_writes_nothing()
    {
        // This changes the configuration the constructor installed, after the client was built, so
        // the layer has to read the setting at the time of the request.
        VCConfigDataObject.Instance.isUseDebugLog = false;
        using var log = Log.Capture();
        var done = false;
        client.GetPlayer(new GetPlayerRequest { velmoId = "VC1" }, _ => done = true, _ => done = true);
        Assert.True(Pump(() => done));
        Assert.Empty(log.Entries);
    }
}
