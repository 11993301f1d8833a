using Velmo.Engine.Core;

namespace Velmo.Engine.Physics;

/// <summary>
/// What a collision hook is told: the other collider and its body. The physics system hands the same instance to
/// every hook it calls, so a hook reads it and does not keep it.
/// </summary>
public sealed class Collision2D
{
    /// <summary>The other collider of the pair.</summary>
    public Collider2D Collider { get; private set; } = null!;

    /// <summary>The collider of the object receiving the hook.</summary>
    public Collider2D OtherCollider { get; private set; } = null!;

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    internal Collision2D Set(Collider2D other, Collider2D own)
    {
        Collider = other;
        OtherCollider = own;
        return this;
    }
}
