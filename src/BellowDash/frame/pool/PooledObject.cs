using Velmo.Engine.Core;

namespace Velmo;

/// <summary>A component whose object is reused through a pool: <see cref="Reset"/> runs every time it is taken out.</summary>
public abstract class PooledObject : Component
{
    private bool isInPool;

    public bool IsInPool
    {
        get => isInPool;
        set => isInPool = value;
    }

    public abstract void Reset();
}
