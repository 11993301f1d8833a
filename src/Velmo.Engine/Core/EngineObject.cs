namespace Velmo.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stays reachable through old references,
/// so code that caches one must ask <see cref="EngineObjectExtensions.IsAlive"/> before using it.
/// </summary>
public abstract class EngineObject
{
    private static int lastInstanceId;

    public int InstanceId { get; } = Interlocked.Increment(ref lastInstanceId);

    /// <summary>True once the object has been torn down at the end of the frame it was destroyed in.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the call to Destroy until the end of that frame, when the object is torn down.</summary>
    public bool IsDestroyPending { get; internal set; }
}
