using BellowDash.Tests.Records;
using Velmo;
using Velmo.Login;

namespace BellowDash.Tests.Login;

/// <summary>A first-time player's record is created on the way, not waited for: here its write is refused and the run starts all the same.</summary>
public sealed class FirstRecordTests : IAsyncLifetime
{
    private readonly CloudBackend cloud = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(cloud.DataDirectory, "rules"));
        File.WriteAllText(Path.Combine(cloud.DataDirectory, "rules", "testuser.rules.json"),
            """{ "rules": { "users": { "$uid": { ".read": "auth != null", ".write": "false" } } } }""");
        await cloud.InitializeAsync();
    }

    public Task DisposeAsync() => cloud.DisposeAsync();

    [Fact]
    public async Task The_run_starts_although_the_new_record_was_never_written()
    {
        using var screen = new LoginScreen(cloud);
        LoginPartners.Connect = new StubConnect();
        using var log = Velmo.Engine.Core.Log.Capture();

        screen.Enter();

        Assert.True(screen.ReachesTheRun(), string.Join(" > ", screen.Progress));
        Assert.Equal("null", await cloud.ReadAsync("TestUser", "users/" + Const.GetUid));
        Assert.False(log.Contains("Complete make new user."));
    }
}
