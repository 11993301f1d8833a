/*
 * Makes forged tokens and sends each to a running backend, and checks the listen address that the
 * command line yields. The theory signs up a victim and a second user, lets the victim store a
 * record, then has Forge turn the second user's token into one that names the victim. Every
 * request with that token must be refused, and the victim's record must read the same afterwards.
 * The fixture's backend is shared by the tests of the class, so each case signs up its own users.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>
/// Tokens that are forged, expired, wrongly signed or made for someone else are refused everywhere a token is
/// taken: database reads, writes and streams, and the sign-in service. The backend listens on loopback unless told.
/// </summary>
public sealed class TokenAndBindingTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// These names are also the case labels in Forge and must match them letter for letter. Only
    /// "three empty parts" has no label and is served by the default branch.
    /// </summary>
    public static TheoryData<string> Forgeries =>
    [
        "payload swapped to another uid", "alg none", "signed by another key under our key id", "expired", "wrong issuer", "wrong audience",
        "no subject", "issued in the future", "HS256 with the public key", "signature cut", "three empty parts",
    ];

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_token_reads_writes_and_listens_to_nothing_and_signs_in_nobody(string forgery)
    {
        var (victim, victimToken, _) = await backend.SignUpAsync();
        var (me, myToken, _) = await backend.SignUpAsync();
        // Picks the database from the first ASCII digit of the victim's uid: "ab7x2" gives
        // "user7". FirstOrDefault returns '\0' when there is no digit, and the shard is then
        // "user0".
        var shard = "user" + (victim.FirstOrDefault(char.IsAsciiDigit) is var d and not '\0' ? d : '0');
        // The victim's own token stores a 5 first. The read at the end can then show that the
        // forged write of 99 changed nothing.
        Assert.Equal(200, (await backend.SendAsync(HttpMethod.Put, backend.Url("attendancecheck", $"AttendanceCheck/{victim}", victimToken), """{"score":5}""")).Status);
        var token = Forge(forgery, myToken, victim);

        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Get, backend.Url("attendancecheck", $"AttendanceCheck/{victim}", token))).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Put, backend.Url("attendancecheck", $"AttendanceCheck/{victim}", token), """{"score":99}""")).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Put, backend.Url(shard, $"users/{victim}/state/bestScore", token), "99")).Status);
        Assert.Equal(401, (await backend.SendAsync(HttpMethod.Get, backend.Url("ranking", "ranking", token), null, ("Accept", "text/event-stream"))).Status);
        // The sign-in service takes the token in the request body and answers 400, where the
        // database answers 401. Its error text must not give away the victim's uid either.
        var (lookup, body) = await backend.SendAsync(HttpMethod.Post, new Uri(backend.Backend.BaseAddress, "identitytoolkit/v1/accounts:lookup"),
            JsonSerializer.Serialize(new { idToken = token }));
        Assert.Equal(400, lookup);
        Assert.DoesNotContain(victim, body);
        Assert.Equal("""{"score":5}""", await backend.GetJsonAsync("attendancecheck", $"AttendanceCheck/{victim}"));
        // With equal uids the swapped payload would name its rightful owner, and the case would
        // prove nothing.
        Assert.NotEqual(me, victim);
    }

    /// <summary>
    /// Starts from the claims of a genuine token and points both uid claims at the victim. Each
    /// case then breaks one thing, so a refusal can be traced to that one check.
    /// </summary>
    private string Forge(string forgery, string myToken, string victim)
    {
        var key = backend.Backend.Services.GetRequiredService<SigningKey>();
        var parts = myToken.Split('.');
        var claims = JsonSerializer.Deserialize<Dictionary<string, object?>>(Jwt.FromBase64Url(parts[1]))!;
        claims["sub"] = victim;
        claims["user_id"] = victim;
        // Now() is divided by 1000 because iat and exp count in seconds.
        var now = backend.Now() / 1000;
        // Signs with the backend's own key, so in the cases that use it uncut the signature is
        // valid and only the claims can cause the refusal.
        string Signed(Dictionary<string, object?> c) => Jwt.Sign(key.Rsa, key.KeyId, c);
        string Part(object value) => Jwt.Base64Url(JsonSerializer.SerializeToUtf8Bytes(value));
        switch (forgery)
        {
            case "payload swapped to another uid":
                // The old signature covers the old payload, so it no longer fits the new one.
                return parts[0] + "." + Part(claims) + "." + parts[2];
            case "alg none":
                return Part(new { alg = "none", typ = "JWT" }) + "." + Part(claims) + ".";
            case "signed by another key under our key id":
                // The key id is the real one, so finding the key succeeds and only checking the
                // signature can expose the token.
                using (var other = RSA.Create(2048))
                    return Jwt.Sign(other, key.KeyId, claims);
            case "expired":
                // Issued two hours ago and expired one hour ago, so the times are consistent and
                // the token is simply too old.
                claims["iat"] = now - 7200;
                claims["exp"] = now - 3600;
                return Signed(claims);
            case "wrong issuer":
                claims["iss"] = "https://securetoken.example/other-project";
                return Signed(claims);
            case "wrong audience":
                claims["aud"] = "other-project";
                return Signed(claims);
            case "no subject":
                // user_id still names the victim and must not stand in for the missing sub.
                claims.Remove("sub");
                return Signed(claims);
            case "issued in the future":
                claims["iat"] = now + 3600;
                claims["exp"] = now + 7200;
                return Signed(claims);
            case "HS256 with the public key":
                var header = Part(new { alg = "HS256", kid = key.KeyId, typ = "JWT" });
                var input = header + "." + Part(claims);
                // Uses the public key's bytes as the HMAC secret. A verifier that let the header
                // choose the algorithm would compute the same MAC and accept the token.
                var mac = HMACSHA256.HashData(key.Rsa.ExportSubjectPublicKeyInfo(), Encoding.ASCII.GetBytes(input));
                return input + "." + Jwt.Base64Url(mac);
            case "signature cut":
                return Signed(claims)[..^20];
            default:
                // Splitting on the dots gives three parts, so a check that only counts parts would
                // let this through.
                return "..";
        }
    }

    [Fact]
    public void The_backend_listens_on_loopback_unless_told_otherwise()
    {
        Assert.Equal("http://127.0.0.1:8080", CommandLine.Parse([]).Urls);
        Assert.Equal("http://0.0.0.0:9000", CommandLine.Parse(["--urls", "http://0.0.0.0:9000"]).Urls);
        Assert.True(System.Net.IPAddress.IsLoopback(System.Net.IPAddress.Parse(backend.Backend.BaseAddress.Host)));
    }
}
