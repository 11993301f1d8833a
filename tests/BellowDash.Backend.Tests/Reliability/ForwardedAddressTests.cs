using System.Net;
using System.Net.Http.Json;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.RateLimiting;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>
/// Behind a proxy the per-address rates count the address the proxy forwards, but only for a proxy the backend was
/// told to trust: anyone else could name a new address in every request and never be limited.
/// </summary>
public sealed class ForwardedAddressTests
{
    private const int SignUps = 3;

    [Theory]
    // The proxy is trusted: each forwarded player has a rate of its own, and a forged entry before the proxy's is ignored.
    [InlineData(true, "203.0.113.7", "203.0.113.8", true)]
    [InlineData(true, "198.51.100.1, 203.0.113.7", "198.51.100.2, 203.0.113.7", false)]
    // No proxy is trusted: the header changes nothing, every request counts at the connection's address.
    [InlineData(false, "203.0.113.7", "203.0.113.8", false)]
    public async Task Sign_up_rates_count_the_forwarded_address_only_from_a_trusted_proxy(bool trusted, string first, string second, bool secondHasItsOwnRate)
    {
        var data = Directory.CreateTempSubdirectory("bd-forwarded-").FullName;
        try
        {
            await using var backend = await BackendHost.StartAsync(new BackendOptions
            {
                DataDirectory = data,
                Rates = new RateLimits { SignUpPerAddress = RateLimit.PerMinute(SignUps) },
                TrustedProxies = trusted ? [IPAddress.Loopback] : [],
            });
            using var http = new HttpClient();
            for (var i = 0; i < SignUps; i++)
                Assert.Equal(HttpStatusCode.OK, await SignUpAsync(http, backend, first));

            Assert.Equal(HttpStatusCode.TooManyRequests, await SignUpAsync(http, backend, first));
            Assert.Equal(secondHasItsOwnRate ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await SignUpAsync(http, backend, second));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static async Task<HttpStatusCode> SignUpAsync(HttpClient http, RunningBackend backend, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(backend.BaseAddress, "identitytoolkit/v1/accounts:signUp"))
        {
            Content = JsonContent.Create(new { returnSecureToken = true }),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var answer = await http.SendAsync(request);
        return answer.StatusCode;
    }
}
