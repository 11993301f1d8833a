using Velmo.Engine.Core;

namespace Velmo;

/// <summary>A component whose object is reused through a pool: <see cref="Reset"/> runs every time it is taken out.</summary>
public abstract class PooledObject : Component
{
    private bool isInPool;

    /// <summary>
    /// Copies to make when the pool is built, when more of them can be out at once than the 10 every pool starts
    /// with: a run then never has to make one.
    /// </summary>
    public int peakCount;

    public bool IsInPool
    {
        get => isInPool;
        set => isInPool = value;
    }

    public abstract void Reset();
}
