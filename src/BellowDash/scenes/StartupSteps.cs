using Velmo.Engine.Core;

namespace Velmo.Scenes;

/// <summary>
/// Work the first scene does not need, run one step a frame once that scene has been drawn: the player sees the
/// window's first picture without waiting for it, and no frame carries more than one step.
/// </summary>
public sealed class StartupSteps(IEnumerable<Action> steps) : WorldSystem
{
    private readonly Queue<Action> steps = new(steps);
    private bool firstSceneDrawn;

    /// <summary>True once every step has run.</summary>
    public bool IsDone => steps.Count == 0;

    protected override void BeforeFrame(World world)
    {
        if (steps.Count == 0)
        {
            return;
        }

        // The empty scene before the first load counts for nothing; the first scene's first frame is left alone.
        if (!firstSceneDrawn)
        {
            firstSceneDrawn = world.Scenes.ActiveScene.BuildIndex >= 0;
            return;
        }

        steps.Dequeue()();
    }
}
