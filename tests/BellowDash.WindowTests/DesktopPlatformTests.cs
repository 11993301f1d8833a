using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Hosting;

namespace BellowDash.WindowTests;

/// <summary>What the game may ask of the desktop: only web and mail addresses are handed to the system to open.</summary>
public sealed class DesktopPlatformTests
{
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/file")]
    [InlineData("not a url")]
    public void AddressesThatAreNotWebOrMailAreRefused(string url)
    {
        using var log = Log.Capture();

        new DesktopPlatform().OpenUrl(url);

        Assert.True(log.Contains("only web and mail addresses are opened"), $"'{url}' was not refused.");
    }
}
