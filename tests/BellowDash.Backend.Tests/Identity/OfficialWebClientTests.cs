using BellowDash.Backend.Tests.Support;

namespace BellowDash.Backend.Tests.Identity;

/// <summary>
/// The official JavaScript client, in its emulator mode, against a backend that asks for an API key: anonymous
/// sign-in, a forced id-token refresh whose new token the database accepts, and sign-out (tests/js-client/sign-in.mjs).
/// </summary>
public sealed class OfficialWebClientTests(KeyedBackendFixture backend) : IClassFixture<KeyedBackendFixture>
{
    [NodeClientFact]
    public async Task Signs_in_anonymously_refreshes_its_token_and_signs_out()
    {
        var (exit, output) = await NodeClient.RunAsync("sign-in.mjs", TimeSpan.FromSeconds(90),
            backend.Backend.BaseAddress.AbsoluteUri, KeyedBackendFixture.ApiKey, backend.Options.ProjectId);

        Assert.True(exit == 0, output);
        foreach (var step in new[] { "ok anonymous sign-in", "ok forced id-token refresh", "ok database read with the new token", "ok sign-out" })
            Assert.Contains(step, output);
    }
}
