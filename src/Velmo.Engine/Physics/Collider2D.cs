using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Velmo.Engine.Core;
using World = Velmo.Engine.Core.World;

namespace Velmo.Engine.Physics;

/// <summary>
/// A shape that touches other shapes. It rides on the nearest live <see cref="Rigidbody2D"/> on its object or
/// above it; without one it is a static collider that follows its transform. Contacts are reported to the
/// components of its object (and of its body's object) in the fixed step, after the simulation.
/// </summary>
public abstract class Collider2D : Component
{
    private bool isTrigger;
    private float friction = 0.4f;
    private Vector2 offset;

    internal Fixture? Fixture { get; set; }

    /// <summary>The static body of a collider without a rigidbody; kept while the collider is off, so pooled objects reuse it.</summary>
    internal Body? OwnBody { get; set; }

    internal Rigidbody2D? Attached { get; set; }

    internal bool IsRegistered { get; set; }

    internal Vector2 SyncedPosition { get; set; }

    internal float SyncedRotation { get; set; }

    /// <summary>A trigger reports overlaps (trigger enter/exit) and never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            if (Fixture is not null)
            {
                Fixture.IsSensor = value;
            }
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            if (Fixture is not null)
            {
                Fixture.Friction = value;
            }
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            offset = value;
            Rebuild();
        }
    }

    /// <summary>The rigidbody this collider moves with; null for a static collider.</summary>
    public Rigidbody2D? AttachedRigidbody => Attached;

    /// <summary>The shape's axis-aligned box in world units, as the object stands now.</summary>
    public abstract Bounds2D Bounds { get; }

    /// <summary>The shape in the space of the body it rides on: centre, rotation (radians) and scale given.</summary>
    internal abstract Shape CreateShape(Vector2 localCenter, float localRotation, Vector2 scale);

    protected void Rebuild()
    {
        if (!IsRegistered)
        {
            return;
        }

        var system = PhysicsSystem.Of(World.Current);
        system.Unregister(this);
        system.DropShape(this);
        system.Register(this);
    }

    protected override void OnEnable() => PhysicsSystem.Of(World.Current).Register(this);

    protected override void OnDisable() => PhysicsSystem.Of(World.Current).Unregister(this);

    protected override void OnDestroy() => PhysicsSystem.Of(World.Current).Release(this);

    protected override void OnInstantiated()
    {
        // A copy shares nothing with its template's simulation.
        Fixture = null;
        OwnBody = null;
        Attached = null;
        IsRegistered = false;
    }
}
