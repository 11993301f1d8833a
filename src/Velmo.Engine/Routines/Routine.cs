using System.Collections;
using Velmo.Engine.Core;

namespace Velmo.Engine.Routines;

/// <summary>A running routine: a handle to stop it, ask whether it finished, or yield it from another routine.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>Finished, stopped, or ended with its object.</summary>
    public bool IsDone { get; private set; }

    internal object? Waiting { get; private set; }

    internal int YieldFrame { get; private set; }

    internal double WaitStart { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Runs the routine until it yields something to wait for, or ends.</summary>
    internal void Advance(FrameClock clock)
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine on {Owner}");
                IsDone = true;
                return;
            }

            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    IsDone = true;
                    Waiting = null;
                    return;
                }

                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            Waiting = yielded;
            YieldFrame = clock.FrameCount;
            WaitStart = yielded switch
            {
                WaitForSeconds => clock.Time,
                WaitForSecondsRealtime => clock.RealtimeSinceStartup,
                _ => 0,
            };
            return;
        }
    }
}
