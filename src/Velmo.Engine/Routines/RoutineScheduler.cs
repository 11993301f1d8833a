using System.Collections;
using Velmo.Engine.Core;

namespace Velmo.Engine.Routines;

/// <summary>
/// Steps routines once per frame, after the updates. A routine may yield:
/// <list type="bullet">
/// <item><c>null</c> (or anything unknown): resume next frame;</item>
/// <item><see cref="WaitForSeconds"/>: game time, frozen at time scale 0; <see cref="WaitForSecondsRealtime"/>: real time;</item>
/// <item><see cref="WaitUntil"/> / <see cref="WaitWhile"/>: a condition checked each frame;</item>
/// <item><see cref="WaitForEndOfFrame"/>: later in this same frame, after rendering;</item>
/// <item>an <see cref="IEnumerator"/>: run it as a nested routine and continue when it ends;</item>
/// <item>a <see cref="Routine"/>, a <see cref="SceneLoadOperation"/> or a <see cref="Task"/>: wait until it is done.</item>
/// </list>
/// Nothing resumes in the frame it yielded, except at the end of frame.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly FrameClock clock;
    private readonly List<Routine> routines = new();

    internal RoutineScheduler(FrameClock clock) => this.clock = clock;

    internal int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.SceneObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Warning($"Routine couldn't be started because '{owner.SceneObject.Name}' is inactive.");
            routine.Stop();
            return routine;
        }

        routine.Advance(clock);
        if (!routine.IsDone)
        {
            routines.Add(routine);
        }

        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var routine in routines)
        {
            if (routine.Owner == owner)
            {
                routine.Stop();
            }
        }
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var routine in routines)
        {
            if (routine.Owner.SceneObject == obj)
            {
                routine.Stop();
            }
        }
    }

    /// <summary>Ends every routine whose object is no longer active in a loaded scene.</summary>
    internal void StopInactive()
    {
        foreach (var routine in routines)
        {
            if (!routine.IsDone && !routine.Owner.SceneObject.ActiveInHierarchy)
            {
                routine.Stop();
            }
        }
    }

    internal void StepAfterUpdate() => Step(endOfFrame: false);

    internal void StepEndOfFrame() => Step(endOfFrame: true);

    private void Step(bool endOfFrame)
    {
        // Routines started while stepping run their first part at once and wait for the next pass.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = routines[i];
            if (!routine.IsDone && IsReady(routine, endOfFrame))
            {
                routine.Advance(clock);
            }
        }

        routines.RemoveAll(static r => r.IsDone);
    }

    private bool IsReady(Routine routine, bool endOfFrame)
    {
        if (routine.Waiting is WaitForEndOfFrame)
        {
            return endOfFrame;
        }

        if (endOfFrame || routine.YieldFrame >= clock.FrameCount)
        {
            return false;
        }

        return routine.Waiting switch
        {
            WaitForSeconds wait => clock.Time - routine.WaitStart >= wait.Seconds - 1e-5,
            WaitForSecondsRealtime wait => clock.RealtimeSinceStartup - routine.WaitStart >= wait.Seconds - 1e-5,
            WaitUntil wait => wait.Condition(),
            WaitWhile wait => !wait.Condition(),
            Routine other => other.IsDone,
            SceneLoadOperation load => load.IsDone,
            Task task => task.IsCompleted,
            _ => true,
        };
    }
}
