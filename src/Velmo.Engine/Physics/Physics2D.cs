using System.Numerics;
using Velmo.Engine.Core;

namespace Velmo.Engine.Physics;

/// <summary>The world in use's 2D physics, for game code.</summary>
public static class Physics2D
{
    public const int AllLayers = ~0;

    public static Vector2 Gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    /// <summary>The mask that selects only <paramref name="layer"/>.</summary>
    public static int LayerMask(int layer) => 1 << layer;

    /// <summary>All colliders the ray meets within <paramref name="distance"/>, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.RaycastAll(origin, direction, distance, layerMask);

    /// <summary>As <see cref="RaycastAll"/>, into a buffer the caller keeps; returns the number of hits written.</summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = AllLayers) =>
        System.RaycastNonAlloc(origin, direction, results, distance, layerMask);

    private static PhysicsSystem System => PhysicsSystem.Of(World.Current);
}
