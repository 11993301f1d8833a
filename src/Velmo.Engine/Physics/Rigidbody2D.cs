using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Velmo.Engine.Core;
using World = Velmo.Engine.Core.World;

namespace Velmo.Engine.Physics;

/// <summary>
/// Puts its object under the physics simulation. Colliders on the object and below it move with it. The transform
/// is written from the body after every fixed step; moving the transform from code teleports the body.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    private Vector2 velocity;
    private bool freezeRotation;
    private CollisionDetectionMode2D collisionDetection;
    private float mass = 1f;

    internal Body? Body { get; set; }

    internal bool IsRegistered { get; set; }

    internal Vector2 SyncedPosition { get; set; }

    internal float SyncedRotation { get; set; }

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            bodyType = value;
            if (Body is not null)
            {
                Body.BodyType = PhysicsSystem.ToAether(value);
                ApplyMass();
            }
        }
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => Body is null ? velocity : PhysicsSystem.ToNumerics(Body.LinearVelocity);
        set
        {
            velocity = value;
            if (Body is not null)
            {
                Body.LinearVelocity = PhysicsSystem.ToAether(value);
            }
        }
    }

    /// <summary>How much of the world's gravity pulls this body (0: none, 1: all).</summary>
    public float GravityScale { get; set; } = 1f;

    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Body is not null)
            {
                Body.FixedRotation = value;
            }
        }
    }

    /// <summary>
    /// Continuous costs a sweep per step against every collider the body may reach; it is for bodies that can fall
    /// further in one step than the colliders they must stop on are forgiving.
    /// </summary>
    public CollisionDetectionMode2D CollisionDetection
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            if (Body is not null)
            {
                PhysicsSystem.ApplyCollisionDetection(Body, value);
            }
        }
    }

    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 1e-4f);
            ApplyMass();
        }
    }

    internal void ApplyMass()
    {
        if (Body is not null && bodyType == RigidbodyType2D.Dynamic && Body.FixtureList.Count > 0)
        {
            Body.Mass = mass;
        }
    }

    protected override void OnEnable() => PhysicsSystem.Of(World.Current).Register(this);

    protected override void OnDisable() => PhysicsSystem.Of(World.Current).Unregister(this);

    protected override void OnDestroy() => PhysicsSystem.Of(World.Current).Release(this);

    protected override void OnInstantiated()
    {
        Body = null;
        IsRegistered = false;
    }
}
