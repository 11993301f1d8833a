namespace BellowDash.WindowTests;

/// <summary>The same game without a window (for tools and machines with no display): it runs, quits, and lays its UI out.</summary>
public sealed class HeadlessRunTests
{
    [Fact]
    public void HeadlessShowcaseRunsItsFramesAndDumpsItsWidgets()
    {
        using var game = GameRun.HeadlessShowcase(frames: 5);

        Assert.True(game.WaitForExit() == 0, game.Output);
        var dump = UiDumpFile.TryRead(game.DumpPath);
        Assert.NotNull(dump);

        // Headless screens are the 1920x1080 design size: the button panel sits in the right half, at the top.
        var play = dump["Canvas/ButtonPanel/PlayButton"];
        Assert.InRange(play.X, 960, 1920 - play.Width);
        Assert.InRange(play.Y, 0, 540);
        Assert.Equal("Shout to jump!", dump.Text("Canvas/TypePanel/LineEN"));
    }
}
