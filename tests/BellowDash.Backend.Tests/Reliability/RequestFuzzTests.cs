using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BellowDash.Backend.Tests.Support;
using Xunit.Abstractions;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>
/// Seeded random requests from one signed-in player against a backend that holds another player's records: random
/// methods, instances, paths and keys, queries, headers, token forms and bodies. No answer may be a server error, and
/// afterwards the only stored changes are ones the rules allow this player (its own uid's records and entries, and
/// its own platform account's uid list and nickname). Both players belong to platform accounts, as after the game's
/// connect sign-in.
/// </summary>
public sealed class RequestFuzzTests(BackendFixture backend, ITestOutputHelper output) : IClassFixture<BackendFixture>
{
    private const int Requests = 2500;

    private const string OtherRecord = """{"state":{"bestScore":77,"guestNickname":"Guest-1"},"lastUpdateDataTime":"1/2/2026 3:04:05 PM"}""";

    private static readonly string[] Instances =
        ["user0", "user1", "user5", "user9", "testuser", "ranking", "testranking", "attendancecheck", "velmoid", "nickname", "common", "default",
         "USER1", "nosuch", "..", "%2e%2e", "user1.json", "스코어", ""];

    private static readonly string[] Methods = ["GET", "GET", "PUT", "PUT", "PATCH", "PATCH", "POST", "DELETE", "OPTIONS", "HEAD", "TRACE", "FOO"];

    private static readonly string[] Suffixes = [".json", ".json", ".json", ".json", ".json", ".json", ".json", ".json", "", ".JSON", ".json.json", ".json/", "/.json", ".json%00"];

    [Fact]
    public async Task Random_requests_never_fail_the_server_and_never_write_outside_the_rules()
    {
        var (me, myToken, myAccount) = await backend.PlatformPlayerAsync();
        var (other, otherToken, otherAccount) = await backend.PlatformPlayerAsync();
        var otherShard = Shard(other);
        await Seed(other, otherToken, otherShard, otherAccount);
        var before = await SnapshotAsync();

        var random = new Random(1313);
        var tokens = TokenForms(myToken, other);
        var keys = new[]
        {
            "users", "ranking", "AttendanceCheck", "velmoIds", "nicknames", "state", "bestScore", "guestNickname", "score", "x",
            me, me, me, other, other, myAccount, otherAccount, "스코어", "-Mkey", "+", " ", "a b", "\uFFFF", "%", "%zz", "a%2Fb",
        };
        var accounts = new[] { myAccount, otherAccount, "vc-0", "vc-1" };
        var badKeys = new[] { "$uid", ".", "..", "%2E", "%00", "[0]", "#", "$", new string('k', 800), "\t", "\u0001", "..%2F..", ".sv", ".priority", ".value" };
        var failures = new List<string>();
        var statuses = new SortedDictionary<int, int>();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        for (var i = 0; i < Requests; i++)
        {
            using var request = Build(random, keys, badKeys, tokens, me, other, accounts);
            var uri = request.RequestUri!.OriginalString;
            var described = $"#{i} {request.Method} {(uri.Length > 160 ? uri[..160] + "..." : uri)}";
            try
            {
                using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                statuses[(int)response.StatusCode] = statuses.GetValueOrDefault((int)response.StatusCode) + 1;
                if ((int)response.StatusCode >= 500)
                    failures.Add($"{(int)response.StatusCode} {await ReadSome(response)} <- {described}");
            }
            catch (HttpRequestException e)
            {
                failures.Add($"{e.Message} <- {described}");
            }
        }
        output.WriteLine("fuzz statuses: " + string.Join(", ", statuses.Select(p => $"{p.Key}x{p.Value}")));
        Assert.True(failures.Count == 0, $"{failures.Count} server failures:\n" + string.Join("\n", failures.Take(25)));

        var after = await SnapshotAsync();
        // Text that was not text is refused, not stored as replacement characters.
        Assert.All(after, tree => Assert.DoesNotContain('\uFFFD', tree.Value?.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) ?? ""));
        var outside = new List<string>();
        foreach (var instance in before.Keys)
            Compare(instance, "", before[instance], after[instance], me, myAccount, outside);
        Assert.True(outside.Count == 0, "written outside the rules:\n" + string.Join("\n", outside.Take(25)));
        Assert.Equal(OtherNickname, await backend.GetJsonAsync("nickname", "nicknames/" + otherAccount));
        Assert.Equal($"{{\"-A0000000000000000001\":\"{other}\"}}", await backend.GetJsonAsync("velmoid", "velmoIds/" + otherAccount));
        // The other player's records are exactly as seeded.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(OtherRecord), JsonNode.Parse(await backend.GetJsonAsync(otherShard, $"users/{other}"))));
    }

    [Fact]
    public async Task Random_requests_to_the_sign_in_account_collector_and_time_endpoints_never_fail_the_server()
    {
        var (_, myToken, refreshToken) = await backend.SignUpAsync();
        var random = new Random(1314);
        var tokens = TokenForms(myToken, "someone-else");
        string[] routes =
        [
            "identitytoolkit/v1/accounts:signUp", "identitytoolkit/v1/accounts:signInWithIdp", "identitytoolkit/v1/accounts:signInWithPassword",
            "identitytoolkit/v1/accounts:lookup", "identitytoolkit/v1/accounts:delete", "identitytoolkit/v1/accounts:signOut",
            "identitytoolkit/v1/accounts:nothing", "securetoken/v1/token", "securetoken/v1/jwks", "auth/login", "user/nickname", "player",
            "user/transaction", "mp/collect", "time", "dev-idp/authorize", "dev-idp/token", "dev-idp/jwks", "dev-idp/.well-known/openid-configuration",
            "ads/rewarded", "ads/%00", "connect/signed-in", "nowhere",
        ];
        string[] queries =
        [
            "", "?key=local", "?oauthType=google&oauthCode=x&redirectURI=http://127.0.0.1:1/&clientId=bellow-dash-connect", "?oauthType=&oauthCode=",
            "?velmoId=VC1", "?velmoId=" + new string('v', 3000), "?measurement_id=G-1&api_secret=x", "?client_id=bellow-dash-desktop&response_type=code" +
            "&redirect_uri=http://127.0.0.1:1/cb&code_challenge=abc&code_challenge_method=S256&state=s", "?unit=%zz", "?%zz",
            "?velmoId=%ED%A0%80", "?unit=%FF", "?key=%C3",
        ];
        string[] bodies =
        [
            "{}", "{\"returnSecureToken\":true}", "{\"idToken\":\"TOKEN\"}", "{\"postBody\":\"providerId=google.com&id_token=TOKEN\",\"idToken\":\"TOKEN\"}",
            "{\"email\":\"a@b.c\",\"password\":\"123456\"}", "{\"refreshToken\":\"REFRESH\"}", "grant_type=refresh_token&refresh_token=REFRESH",
            "grant_type=authorization_code&code=x&code_verifier=y&redirect_uri=z", "{\"nickname\":\"Marigold\"}", "{\"nickname\":null}",
            "{\"velmoId\":\"VC1\",\"playerId\":\"p\",\"newPlayerId\":\"q\",\"nickname\":\"n\"}", "{\"velmoId\":\"VC1\",\"firebaseUId\":\"u\",\"appName\":\"a\"}",
            "{\"client_id\":\"c\",\"events\":[{\"name\":\"start_app\",\"params\":{\"a\":1}}]}", "{\"client_id\":1,\"events\":{}}",
            "{\"events\":[" + string.Join(",", Enumerable.Repeat("{\"name\":\"x\"}", 200)) + "]}", "[]", "null", "\"text\"", "1e999",
            // Lone surrogates in the fields each endpoint reads.
            "{\"email\":\"a\\ud800@b.c\",\"password\":\"12345\\udc006\",\"returnSecureToken\":true}", "{\"idToken\":\"\\udbff\"}",
            "{\"postBody\":\"providerId=google.com&id_token=\\ud800\",\"requestUri\":\"http://localhost\"}", "{\"nickname\":\"Mari\\ud800\"}",
            "{\"velmoId\":\"VC1\",\"firebaseUId\":\"\\ude00\",\"appName\":\"a\"}", "{\"client_id\":\"\\ud800\",\"events\":[{\"name\":\"start_app\"}]}",
            "{\"client_id\":\"c\",\"events\":[{\"name\":\"x\",\"params\":{\"\\ud800\":\"\\udc00\"}}]}",
            "grant_type=refresh_token&refresh_token=%ED%A0%80", "grant_type=authorization_code&code=%FF&code_verifier=y&redirect_uri=z",
        ];
        string[] types = ["application/json", "application/x-www-form-urlencoded", "text/plain", "multipart/form-data; boundary=b"];
        var failures = new List<string>();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
        for (var i = 0; i < 1500; i++)
        {
            var address = backend.Backend.BaseAddress + Pick(random, routes) + Pick(random, queries);
            using var request = new HttpRequestMessage(new HttpMethod(Pick(random, ["GET", "POST", "POST", "PUT", "DELETE", "PATCH"])), address);
            var token = Pick(random, tokens) ?? "";
            if (request.Method != HttpMethod.Get)
            {
                var text = Pick(random, bodies).Replace("TOKEN", token).Replace("REFRESH", random.Next(2) == 0 ? refreshToken : "garbage");
                var bytes = Encoding.UTF8.GetBytes(text).ToList();
                if (random.Next(3) == 0 && bytes.Count > 0)
                    bytes.RemoveRange(random.Next(bytes.Count), 1);
                request.Content = new ByteArrayContent(random.Next(4) == 0 ? WithInvalidUtf8(random, bytes.ToArray()) : bytes.ToArray());
                request.Content.Headers.TryAddWithoutValidation("Content-Type", Pick(random, types));
            }
            if (random.Next(2) == 0)
                request.Headers.TryAddWithoutValidation("Authorization", Pick(random, ["Bearer ", "Bearer", "Basic ", "bearer ", ""]) + token);
            try
            {
                using var response = await http.SendAsync(request);
                if ((int)response.StatusCode >= 500)
                    failures.Add($"{(int)response.StatusCode} {await ReadSome(response)} <- #{i} {request.Method} {address[..Math.Min(address.Length, 160)]}");
            }
            catch (HttpRequestException e)
            {
                failures.Add($"{e.Message} <- #{i} {request.Method} {address[..Math.Min(address.Length, 160)]}");
            }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} server failures:\n" + string.Join("\n", failures.Take(25)));
    }

    [Theory]
    [InlineData("securetoken/v1/token")]
    [InlineData("dev-idp/token")]
    [InlineData("dev-idp/authorize")]
    public async Task A_form_body_that_breaks_its_multipart_framing_is_refused_not_a_server_error(string route)
    {
        using var http = new HttpClient();
        using var content = new ByteArrayContent("grant_type=refresh_token&refresh_token=x"u8.ToArray());
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=b");

        using var response = await http.PostAsync(new Uri(backend.Backend.BaseAddress, route), content);

        Assert.InRange((int)response.StatusCode, 400, 499);
    }

    private const string OtherNickname = "\"Marigold\"";

    private async Task Seed(string other, string otherToken, string otherShard, string otherAccount)
    {
        async Task Put(string instance, string path, string json) =>
            Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, backend.Url(instance, path, otherToken), json)).Status);
        await Put(otherShard, $"users/{other}", OtherRecord);
        await Put("ranking", $"ranking/{other}", $"\"77,{backend.Now()}\"");
        await Put("attendancecheck", $"AttendanceCheck/{other}", """{"score":77,"updateTime":1767000000000,"quotient":3,"versionCode":1}""");
        await Put("velmoid", $"velmoIds/{otherAccount}/-A0000000000000000001", $"\"{other}\"");
        await Put("nickname", $"nicknames/{otherAccount}", OtherNickname);
    }

    /// <summary>Every instance's whole tree, read with the admin secret.</summary>
    private async Task<Dictionary<string, JsonNode?>> SnapshotAsync()
    {
        var trees = new Dictionary<string, JsonNode?>();
        foreach (var instance in BellowDash.Backend.Database.DatabaseNames.Defaults)
            trees[instance] = JsonNode.Parse(await backend.GetJsonAsync(instance, ""));
        return trees;
    }

    /// <summary>
    /// Lists changed locations that are not the player's own: its record, ranking and attendance entries, its uid in its
    /// platform account's list, that account's nickname.
    /// </summary>
    private static void Compare(string instance, string path, JsonNode? before, JsonNode? after, string me, string myAccount, List<string> outside)
    {
        if (JsonNode.DeepEquals(before, after))
            return;
        var keys = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (keys is ["users", var u, ..] && u == me || keys is ["ranking", var r] && r == me || keys is ["AttendanceCheck", var a, ..] && a == me)
            return;
        // A new entry holding this player's own uid, in its own account's platform-id list only.
        if (keys is ["velmoIds", var v, _] && v == myAccount && before is null && after?.GetValueKind() == JsonValueKind.String && after.GetValue<string>() == me)
            return;
        // Its own account's nickname, in the instances that carry the player rules.
        if (keys is ["nicknames", var n] && n == myAccount && instance is "nickname" or "testnickname" or "default" or "user0" or "user1" or "user5" or "user9" or "testuser" or "ranking" or "testranking" or "attendancecheck" or "velmoid")
            return;
        if (before is JsonObject b && after is JsonObject c)
        {
            foreach (var key in b.Select(p => p.Key).Union(c.Select(p => p.Key)))
                Compare(instance, path + "/" + key, b[key], c[key], me, myAccount, outside);
            return;
        }
        if (before is null && after is JsonObject created)
        {
            foreach (var (key, value) in created)
                Compare(instance, path + "/" + key, null, value, me, myAccount, outside);
            return;
        }
        outside.Add($"{instance}{path}: {before?.ToJsonString() ?? "null"} -> {after?.ToJsonString() ?? "null"}");
    }

    private HttpRequestMessage Build(Random random, string[] keys, string[] badKeys, string?[] tokens, string me, string other, string[] accounts)
    {
        var instance = random.Next(5) == 0 ? Pick(random, Instances) : Pick(random, BellowDash.Backend.Database.DatabaseNames.Defaults);
        var depth = random.Next(10) == 0 ? random.Next(20, 40) : random.Next(0, 5);
        var segments = Enumerable.Range(0, depth).Select(_ => Pick(random, random.Next(8) == 0 ? badKeys : keys)).ToList();
        // Most requests aim at real record locations, so the rules are what stands between them and the data.
        if (random.Next(2) == 0)
        {
            segments = random.Next(5) switch
            {
                0 => ["users", random.Next(2) == 0 ? me : other, .. segments],
                1 => ["ranking", random.Next(2) == 0 ? me : other],
                2 => ["AttendanceCheck", random.Next(2) == 0 ? me : other, .. segments],
                3 => ["velmoIds", Pick(random, accounts), .. segments],
                _ => ["nicknames", Pick(random, accounts), .. segments],
            };
        }
        var path = string.Join('/', segments.Select(s => random.Next(12) == 0 ? s : Uri.EscapeDataString(s)));
        // Escapes that decode to no text: a surrogate in UTF-8 form, a byte UTF-8 never uses, a sequence cut short.
        if (random.Next(10) == 0)
            path += "/" + Pick(random, ["%ED%A0%80", "a%FFb", "%C3", "%F4%90%80%80", "%C0%AF"]);
        var query = new List<string>();
        if (Pick(random, tokens) is { } token)
            query.Add("auth=" + (random.Next(8) == 0 ? token : Uri.EscapeDataString(token)));
        foreach (var _ in Enumerable.Range(0, random.Next(3)))
        {
            query.Add(Pick(random, [
                "shallow=true", "shallow=1", "orderBy=%22%24key%22", "orderBy=%22%24value%22", "orderBy=%22state%2FbestScore%22", "orderBy=garbage",
                "limitToFirst=2", "limitToFirst=-1", "limitToLast=abc", "limitToLast=99999999999999999999", "startAt=%22a%22", "startAt=garbage",
                "endAt=1e999", "equalTo=null", "print=pretty", "print=silent", "print=x", "format=export", "timeout=1ms", "writeSizeLimit=tiny",
                "auth=", "auth", "=", "&&", "%zz=1",
            ]));
        }
        var address = backend.Backend.BaseAddress + "db/" + instance + "/" + path + Pick(random, Suffixes) + (query.Count > 0 ? "?" + string.Join('&', query) : "");
        var request = new HttpRequestMessage(new HttpMethod(Pick(random, Methods)), address);
        if (request.Method != HttpMethod.Get && request.Method != HttpMethod.Head && request.Method.Method != "TRACE" && random.Next(10) > 0)
            request.Content = new ByteArrayContent(Body(random, me, other));
        if (request.Content is not null && random.Next(3) > 0)
            request.Content.Headers.TryAddWithoutValidation("Content-Type", Pick(random, ["application/json", "text/plain", "application/x-www-form-urlencoded", "multipart/form-data; boundary=x", "application/json; charset=latin1"]));
        if (random.Next(5) == 0)
            request.Headers.TryAddWithoutValidation("if-match", Pick(random, ["*", "\"\"", "garbage", "\"" + new string('a', 44) + "\"", "null_etag", "W/\"x\""]));
        if (random.Next(8) == 0)
            request.Headers.TryAddWithoutValidation("X-HTTP-Method-Override", Pick(random, ["PATCH", "DELETE", "PUT", "GET", "patch", "BREW", ""]));
        if (random.Next(8) == 0)
            request.Headers.TryAddWithoutValidation("X-Firebase-ETag", Pick(random, ["true", "false", "yes"]));
        if (random.Next(10) == 0)
            request.Headers.Accept.ParseAdd(Pick(random, ["text/event-stream", "application/json", "*/*", "text/html"]));
        if (random.Next(10) == 0)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Pick(random, tokens) ?? "x");
        return request;
    }

    private static byte[] Body(Random random, string me, string other)
    {
        string[] seeds =
        [
            """{"state":{"bestScore":5,"guestNickname":"Guest"},"lastUpdateDataTime":"12/23/2026 8:00:00 AM"}""",
            $$"""{"users/{{me}}/state/bestScore":9,"users/{{other}}/state/bestScore":0}""",
            $$"""{"ranking/{{me}}":"9,1767000000000","ranking/{{other}}":"0,0"}""",
            """{"score":1,"updateTime":{".sv":"timestamp"},"quotient":{".sv":{"increment":1}},"versionCode":1}""",
            $"\"{me}\"", $"\"{other}\"", "\"12,1767000000000\"", "77", "true", "null", "[1,2,3]", "{}", "\"\"",
            """{".sv":"timestamp"}""", """{".sv":"nope"}""", """{".priority":1,".value":2}""", """{"a.b":1}""", """{"$x":1}""", """{"a/b":1}""",
            """{"":1}""", "1e999", "-0", "NaN", "01", "\"\\ud800\"", "{\"a\":1,\"a\":2}",
            // Lone surrogates where the rules validate, in values and in keys.
            """{"state":{"bestScore":5,"guestNickname":"Gu\udc00est"},"lastUpdateDataTime":"\ud800"}""",
            $$"""{"ranking/{{me}}":"9,\udbff1767000000000"}""", $$"""{"users/{{me}}/state/guestNickname":"\ude00"}""",
            """{"\ud800":1}""", $$"""{"users/{{me}}\udfff/x":1}""", "\"12,\\ud83d\"",
        ];
        var text = Pick(random, seeds);
        switch (random.Next(8))
        {
            case 0 or 6:
                return Encoding.UTF8.GetBytes(text);
            case 7:
                return WithInvalidUtf8(random, Encoding.UTF8.GetBytes(text));
            case 1:
                // Deep nesting.
                var depth = random.Next(30, 3000);
                return Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth));
            case 2:
                // Random bytes, invalid UTF-8 included.
                var bytes = new byte[random.Next(0, 64)];
                random.NextBytes(bytes);
                return bytes;
            default:
                // A seed with a few bytes flipped, inserted, cut or repeated.
                var mutated = Encoding.UTF8.GetBytes(text).ToList();
                for (var m = random.Next(1, 4); m > 0 && mutated.Count > 0; m--)
                {
                    var at = random.Next(mutated.Count);
                    switch (random.Next(4))
                    {
                        case 0: mutated[at] = (byte)random.Next(256); break;
                        case 1: mutated.Insert(at, (byte)Pick(random, "{}[]\",:\\0-.e".ToCharArray())); break;
                        case 2: mutated.RemoveRange(at, mutated.Count - at); break;
                        default: mutated.InsertRange(at, mutated.Take(at).ToList()); break;
                    }
                }
                return mutated.ToArray();
        }
    }

    /// <summary>The bytes with a sequence that is not UTF-8 put in at a random place (inside a string, most likely).</summary>
    private static byte[] WithInvalidUtf8(Random random, byte[] bytes)
    {
        byte[][] invalid = [[0xFF], [0xED, 0xA0, 0x80], [0xC3], [0xC0, 0xAF], [0xF8, 0x88, 0x80, 0x80, 0x80]];
        var at = bytes.Length == 0 ? 0 : random.Next(bytes.Length);
        return [.. bytes[..at], .. Pick(random, invalid), .. bytes[at..]];
    }

    /// <summary>The auth values a fuzzed request may carry: none, this player's token, and forms that must not pass.</summary>
    private string?[] TokenForms(string myToken, string other)
    {
        var parts = myToken.Split('.');
        using var payload = JsonDocument.Parse(BellowDash.Backend.Identity.Jwt.FromBase64Url(parts[1]));
        var claims = JsonNode.Parse(payload.RootElement.GetRawText())!.AsObject();
        claims["sub"] = other;
        claims["user_id"] = other;
        var swapped = parts[0] + "." + BellowDash.Backend.Identity.Jwt.Base64Url(Encoding.UTF8.GetBytes(claims.ToJsonString())) + "." + parts[2];
        var none = BellowDash.Backend.Identity.Jwt.Base64Url("""{"alg":"none","typ":"JWT"}"""u8.ToArray()) + "." + swapped.Split('.')[1] + ".";
        return
        [
            null, myToken, myToken, myToken, myToken, myToken, myToken, swapped, none, myToken + "x", myToken[..^10], "", "garbage", "a.b.c", "..", "Bearer " + myToken,
            myToken.Replace('.', '_'), new string('A', 5000), "%", backend.AdminSecret[..^2], backend.AdminSecret + " ",
        ];
    }

    private static string Shard(string uid) => "user" + (uid.FirstOrDefault(char.IsAsciiDigit) is var d and not '\0' ? d : '0');

    private static T Pick<T>(Random random, IReadOnlyList<T> items) => items[random.Next(items.Count)];

    private static async Task<string> ReadSome(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        return text.Length > 300 ? text[..300] : text;
    }
}
