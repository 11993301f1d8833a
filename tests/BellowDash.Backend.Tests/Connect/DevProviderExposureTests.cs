using System.Net;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Tests.Reliability;

namespace BellowDash.Backend.Tests.Connect;

/// <summary>The standalone backend serves the development provider only when asked, and says so when others can reach it.</summary>
public sealed class DevProviderExposureTests
{
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--dev-idp", "on" }, true)]
    [InlineData(new[] { "--dev-idp", "off" }, false)]
    public void The_standalone_backend_serves_the_dev_provider_only_when_asked(string[] args, bool enabled) =>
        Assert.Equal(enabled, CommandLine.Parse(args).ToOptions().Connect.DevProviderEnabled);

    [Theory]
    [InlineData("127.0.0.1", new string[0], HttpStatusCode.NotFound, false)]
    [InlineData("127.0.0.1", new[] { "--dev-idp", "on" }, HttpStatusCode.OK, false)]
    [InlineData("0.0.0.0", new[] { "--dev-idp", "on" }, HttpStatusCode.OK, true)]
    [InlineData("0.0.0.0", new string[0], HttpStatusCode.NotFound, false)]
    public async Task A_standalone_backend_warns_once_when_it_serves_the_dev_provider_beyond_loopback(string host, string[] args,
        HttpStatusCode discovery, bool warned)
    {
        var data = Path.Combine(Path.GetTempPath(), "bd-exposure-" + Guid.NewGuid().ToString("N"));
        var port = BackendProcess.FreePort();
        try
        {
            await using var backend = BackendProcess.Start(data, port, ["--urls", $"http://{host}:{port}", .. args]);
            Assert.True(await backend.WaitUntilServingAsync(), backend.Errors);
            using var http = new HttpClient();
            using var answer = await http.GetAsync(new Uri(backend.Address, "dev-idp/.well-known/openid-configuration"));
            Assert.Equal(discovery, answer.StatusCode);
            var warnings = backend.Output.Split('\n').Count(line => line.Contains("development identity provider is on", StringComparison.Ordinal));
            Assert.Equal(warned ? 1 : 0, warnings);
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
