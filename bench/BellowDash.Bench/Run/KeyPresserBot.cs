/*
 * Turns each planned jump into one timed press of space: Choose stores the press, Begin queues key
 * down, and Act counts frames until Stop queues key up.
 */
using Velmo.Engine.Core;
using Velmo.Engine.Input;

namespace BellowDash.Bench.Run;

/// <summary>The bot that plays without shouting: it holds space for a <see cref="KeyPress"/> over each gap, through the world's input.</summary>
public sealed class KeyPresserBot : RunBot
{
    private KeyPress press;
    /// <summary>
    /// -1 means that no press is under way.
    /// </summary>
    private int heldFrames = -1;

    public KeyPresserBot(int seed, float timingError)
        : base(seed, timingError)
    {
    }

    protected override bool IsActing => heldFrames >= 0;

    private static InputSystem Keys => World.Current.GetSystem<InputSystem>()!;

    protected override float Choose(int gap, int climb)
    {
        press = KeyPress.For(gap, climb);
        return press.Before;
    }

    protected override void Begin()
    {
        heldFrames = 0;
        Keys.QueueKeyDown(Key.Space);
    }

    protected override void Stop()
    {
        if (heldFrames >= 0)
        {
            Keys.QueueKeyUp(Key.Space);
        }

        heldFrames = -1;
    }

    protected override void Act()
    {
        // Begin runs just before Act in the same frame, so with Frames = 3 the release comes on
        // the fourth call, after three frames held.
        if (heldFrames >= 0 && ++heldFrames > press.Frames)
        {
            Stop();
        }
    }
}
