namespace Velmo.Engine.Core;

/// <summary>
/// An engine facility stepped by the world at fixed points of the frame (input, physics, tweens, animation).
/// See <see cref="World.RunFrame"/> for where each hook runs.
/// </summary>
public abstract class WorldSystem
{
    protected internal virtual void BeforeFrame(World world)
    {
    }

    /// <summary>After the components' FixedUpdate of one 50 Hz step: physics simulates and reports contacts here.</summary>
    protected internal virtual void FixedStep(World world, float fixedDelta)
    {
    }

    /// <summary>After all LateUpdates: tweens and animators advance here.</summary>
    protected internal virtual void AfterLateUpdate(World world)
    {
    }

    /// <summary>After rendering and end-of-frame routines, before destroyed objects are torn down.</summary>
    protected internal virtual void EndFrame(World world)
    {
    }
}
