using BellowDash.Bench.Run;
using Velmo.Engine.Core;
using Velmo.InGame;
using Velmo.InGame.Manager;

namespace BellowDash.Bench.Presentation;

/// <summary>
/// Stepped first in every window frame: counts the main thread's managed bytes since the last frame (the whole
/// frame: input, the world, the renderer, MonoGame's own loop), lets the voice bot play, and sorts each frame into
/// the scene's entry (the reset, then the title's entrance from the frame that opened it), or play after the warm-up.
/// </summary>
internal sealed class PlayAllocationMeter(PlaySession bot, int entryFrames, int warmUpFrames) : WorldSystem
{
    private long last;
    private int frame;
    private bool started;

    public List<long> Entry { get; } = new();

    /// <summary>The index in <see cref="Entry"/> of the frame that opened the title; -1 while it has not opened.</summary>
    public int TitleOpenedAt { get; private set; } = -1;

    public List<long> Play { get; } = new();

    public PlayStats Stats { get; private set; }

    protected override void BeforeFrame(World world)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (frame > 0 && frame <= entryFrames)
        {
            Entry.Add(now - last);
            if (TitleOpenedAt < 0 && InGameManagerTable.PopupController?.GetPopUp(Velmo.Key.Popup.Title) is { IsOpen: true })
            {
                TitleOpenedAt = Entry.Count - 1;
            }
        }
        else if (frame > warmUpFrames)
        {
            Play.Add(now - last);
        }

        if (frame == warmUpFrames)
        {
            Stats = bot.Snapshot();
        }

        frame++;
        if (InGameManagerTable.FlowManager is { } flow && world.Scenes.ActiveScene.Name == Velmo.Key.Scene.InGame)
        {
            if (started)
            {
                bot.AfterFrame();
            }
            else if (flow.GameState == GameState.Title && frame > entryFrames)
            {
                started = true;
                flow.StartGame();
            }

            if (started)
            {
                bot.BeforeFrame();
            }
        }

        // What the bot itself allocated is not the game's.
        last = GC.GetAllocatedBytesForCurrentThread();
    }
}
