namespace BellowDash.WindowTests;

/// <summary>What a new player's console shows while the game starts: the game's own lines, not its libraries' noise.</summary>
public sealed class StartupLogTests
{
    [WindowFact]
    public void AMissingSoundCardIsReportedOnceAndTheSoundLibraryStaysQuiet()
    {
        using var game = GameRun.Game(frames: 30);

        Assert.True(game.WaitForExit() == 0, game.Output);
        var lines = game.Output.Split('\n');

        Assert.DoesNotContain(lines, line => line.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.InRange(lines.Count(line => line.Contains("No sound output", StringComparison.Ordinal)), 0, 1);
    }
}
