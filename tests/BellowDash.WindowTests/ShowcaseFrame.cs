namespace BellowDash.WindowTests;

/// <summary>One untouched run of the showcase, shared by the tests of a class: its last frame and its UI dump.</summary>
public sealed class ShowcaseFrame
{
    private readonly Lazy<(Screenshot Frame, UiDumpFile Dump)> run = new(() =>
    {
        using var game = GameRun.Showcase(frames: 45);
        game.WaitForWidget("Canvas/ButtonPanel/PlayButton");
        var frame = game.WaitForLastFrame();
        game.KeepScreenshot("showcase");
        return (frame, UiDumpFile.TryRead(game.DumpPath)!);
    });

    public Screenshot Frame => run.Value.Frame;

    public UiDumpFile Dump => run.Value.Dump;
}
