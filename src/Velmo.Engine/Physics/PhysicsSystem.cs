/*
 * Keeps an Aether simulation and the engine's scene objects in step, and turns Aether's callbacks
 * into component hooks. Bodies and colliders enter through Register, are switched off by
 * Unregister and lose their simulation objects in Release; a collider either joins the nearest
 * registered body or gets a static body of its own. FixedStep drives the rest: callbacks during
 * the step only fill the pair and event lists, and hooks run from those lists once the step is
 * over. Ray casts share one hit list, which CastRay fills and its callers copy out and clear.
 */
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Velmo.Engine.Core;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using World = Velmo.Engine.Core.World;

namespace Velmo.Engine.Physics;

/// <summary>
/// The 2D physics of a world, on Aether. Each fixed step: transforms moved by code teleport their bodies, gravity
/// times each body's gravity scale is added to its velocity (Aether has no per-body scale, so its own gravity is
/// off), the simulation advances, transforms take the bodies' poses, then contacts are delivered: enter and exit
/// as they happened, then stay for every pair that was already touching.
/// </summary>
public sealed class PhysicsSystem : WorldSystem
{
    /// <summary>
    /// Transforms hold rotation in degrees and Aether in radians; multiply going in, divide coming
    /// out.
    /// </summary>
    private const float DegreesToRadians = MathF.PI / 180f;
    /// <summary>
    /// Aether casts between two points, so an infinite distance needs a finite end.
    /// </summary>
    private const float MaxRayLength = 100_000f;

    private readonly AetherWorld simulation = new(AVector2.Zero);
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> staticColliders = new();
    /// <summary>
    /// Pairs touching now: added by OnBeginContact, removed only through EndPair, which also queues
    /// the exit.
    /// </summary>
    private readonly List<ContactPair> pairs = new();
    private readonly List<ContactEvent> events = new();
    private readonly List<RaycastHit2D> rayHits = new();
    private readonly Collision2D collision = new();
    private readonly RayCastReportFixtureDelegate rayCallback;
    /// <summary>
    /// True only while Aether steps. The contact callbacks record nothing when it is false.
    /// </summary>
    private bool stepping;
    /// <summary>
    /// The mask and length of the cast in progress, set by CastRay for OnRayHit to read, as one
    /// delegate serves every cast.
    /// </summary>
    private int rayMask;
    private float rayLength;

    public PhysicsSystem()
    {
        // Sweeps run only for pairs with a continuous body (every other body opts out), as each costs a little
        // garbage per step.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;
        simulation.ContactManager.BeginContact = OnBeginContact;
        simulation.ContactManager.EndContact = OnEndContact;
        rayCallback = OnRayHit;
    }

    /// <summary>World units per second squared; each body feels it times its gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Whether ray casts report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    internal static PhysicsSystem Of(World world) =>
        world.RequireSystem<PhysicsSystem>();

    /// <summary>
    /// Every collider in <paramref name="layerMask"/> that the ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> meets within <paramref name="distance"/>, nearest first, written into
    /// <paramref name="results"/>; returns how many were written.
    /// </summary>
    public int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance, int layerMask)
    {
        // Hits are sorted before they are cut to the buffer: with five hits and room for two, the
        // two nearest are written. Slots past the returned count keep their old contents.
        CastRay(origin, direction, distance, layerMask);
        var count = Math.Min(rayHits.Count, results.Length);
        for (var i = 0; i < count; i++)
        {
            results[i] = rayHits[i];
        }

        rayHits.Clear();
        return count;
    }

    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        CastRay(origin, direction, distance, layerMask);
        var result = rayHits.ToArray();
        rayHits.Clear();
        return result;
    }

    protected internal override void FixedStep(World world, float fixedDelta)
    {
        // The order matters: moves made by code must reach the bodies before the step, and
        // PullTransforms must run before the hooks so that they see the new poses.
        PushTransforms(fixedDelta);
        stepping = true;
        try
        {
            simulation.Step(fixedDelta);
        }
        finally
        {
            // Reset even if the step throws, or contact callbacks outside a step would be recorded
            // as real touches.
            stepping = false;
        }

        PullTransforms();
        DeliverContacts();
    }

    internal void Register(Rigidbody2D rigidbody)
    {
        if (rigidbody.IsRegistered)
        {
            return;
        }

        var position = rigidbody.Transform.Position;
        var rotation = rigidbody.Transform.Rotation;
        if (rigidbody.Body is null)
        {
            var body = simulation.CreateBody(ToAether(position), rotation * DegreesToRadians, ToAether(rigidbody.BodyType));
            body.IgnoreGravity = true;
            body.SleepingAllowed = false;
            body.FixedRotation = rigidbody.FreezeRotation;
            ApplyCollisionDetection(body, rigidbody.CollisionDetection);
            body.Tag = rigidbody;
            rigidbody.Body = body;
            rigidbody.Velocity = rigidbody.Velocity;
        }
        else
        {
            // The body was kept but disabled by Unregister, so it is moved to the object's present
            // pose before it takes part again.
            rigidbody.Body.SetTransform(ToAether(position), rotation * DegreesToRadians);
            rigidbody.Body.Enabled = true;
        }

        // Recording the pose just given to the body stops the next PushTransforms from taking it
        // for a move by code.
        rigidbody.SyncedPosition = position;
        rigidbody.SyncedRotation = rotation;
        // Must be set before the loop below, because NearestBody passes over bodies that are not
        // registered.
        rigidbody.IsRegistered = true;
        bodies.Add(rigidbody);

        // Colliders that woke before their body was live stood alone; they move onto it now.
        foreach (var collider in rigidbody.SceneObject.GetComponentsInChildren<Collider2D>())
        {
            // Colliders still attached from before the body was switched off are left alone, and
            // so are those with a nearer registered body between them and this one.
            if (collider.IsRegistered && collider.Attached != rigidbody && NearestBody(collider) == rigidbody)
            {
                Unregister(collider);
                DropShape(collider);
                Register(collider);
            }
        }

        rigidbody.ApplyMass();
    }

    /// <summary>
    /// Switches the body off but keeps it, with its colliders still attached, for a later Register.
    /// Exits are queued here because OnEndContact ignores contacts that end outside the step.
    /// </summary>
    internal void Unregister(Rigidbody2D rigidbody)
    {
        if (!rigidbody.IsRegistered)
        {
            return;
        }

        rigidbody.IsRegistered = false;
        bodies.Remove(rigidbody);
        // Runs backwards because EndPair removes the entry at i; the entries still to be visited
        // keep their indexes.
        for (var i = pairs.Count - 1; i >= 0; i--)
        {
            var pair = pairs[i];
            if (pair.A.Attached == rigidbody || pair.B.Attached == rigidbody)
            {
                EndPair(i);
            }
        }

        rigidbody.Body!.Enabled = false;
    }

    internal void Release(Rigidbody2D rigidbody)
    {
        Unregister(rigidbody);
        if (rigidbody.Body is not null)
        {
            simulation.Remove(rigidbody.Body);
            rigidbody.Body = null;
        }
    }

    /// <summary>
    /// Attaches to the nearest registered body, or stands alone as a static collider if there is
    /// none. The choice holds until the collider is registered again.
    /// </summary>
    internal void Register(Collider2D collider)
    {
        if (collider.IsRegistered)
        {
            return;
        }

        var rigidbody = NearestBody(collider);
        if (rigidbody is not null)
        {
            AttachTo(collider, rigidbody);
        }
        else
        {
            PlaceStatic(collider);
        }

        collider.IsRegistered = true;
    }

    internal void Unregister(Collider2D collider)
    {
        if (!collider.IsRegistered)
        {
            return;
        }

        // Cleared first, so an enter event still waiting for this collider is dropped by
        // DeliverContacts.
        collider.IsRegistered = false;
        for (var i = pairs.Count - 1; i >= 0; i--)
        {
            if (pairs[i].Involves(collider))
            {
                EndPair(i);
            }
        }

        if (collider.Attached is { } rigidbody)
        {
            // Body is null if the rigidbody was released before its collider; the fixture went
            // with it, and only the references are left to clear.
            rigidbody.Body?.Remove(collider.Fixture);
            collider.Fixture = null;
            collider.Attached = null;
            // The body has lost a fixture, so its mass is applied again.
            rigidbody.ApplyMass();
        }
        else
        {
            staticColliders.Remove(collider);
            if (collider.OwnBody is not null)
            {
                // The static body is only disabled, so that PlaceStatic can move it and enable it
                // again without building a new shape.
                collider.OwnBody.Enabled = false;
            }
        }
    }

    /// <summary>Forgets the collider's shape so the next registration builds it again (its size or offset changed).</summary>
    internal void DropShape(Collider2D collider)
    {
        // Call this only for an unregistered collider: it clears the fixture reference but does
        // not take the fixture off a rigidbody, which is Unregister's work.
        if (collider.OwnBody is not null)
        {
            simulation.Remove(collider.OwnBody);
            collider.OwnBody = null;
        }

        collider.Fixture = null;
    }

    internal void Release(Collider2D collider)
    {
        Unregister(collider);
        DropShape(collider);
    }

    /// <summary>
    /// Aether sweeps a pair when either side is a bullet or not dynamic, unless that side ignores sweeps: so only a
    /// continuous body takes part, and the static colliders it meets are swept through its side of the pair.
    /// </summary>
    internal static void ApplyCollisionDetection(Body body, CollisionDetectionMode2D mode)
    {
        var continuous = mode == CollisionDetectionMode2D.Continuous;
        body.IsBullet = continuous;
        body.IgnoreCCD = !continuous;
    }

    internal static AVector2 ToAether(Vector2 value) => new(value.X, value.Y);

    internal static Vector2 ToNumerics(AVector2 value) => new(value.X, value.Y);

    internal static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        RigidbodyType2D.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    private static Rigidbody2D? NearestBody(Collider2D collider)
    {
        // Starts at the collider's own object and climbs. A switched-off rigidbody is passed over,
        // so its colliders can ride on a live one higher up.
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var rigidbody = t.SceneObject.GetComponent<Rigidbody2D>();
            if (rigidbody is not null && rigidbody.IsRegistered)
            {
                return rigidbody;
            }
        }

        return null;
    }

    private static void Configure(Fixture fixture, Collider2D collider)
    {
        // The tag is how the contact and ray callbacks find the collider again; a fixture without
        // it is ignored there.
        fixture.Tag = collider;
        fixture.IsSensor = collider.IsTrigger;
        fixture.Friction = collider.Friction;
        fixture.Restitution = 0f;
    }

    private void AttachTo(Collider2D collider, Rigidbody2D rigidbody)
    {
        // A collider that stood alone earlier may still own a static body, which would otherwise
        // stay in the simulation beside the new fixture.
        if (collider.OwnBody is not null)
        {
            DropShape(collider);
        }

        var bodyTransform = rigidbody.Transform;
        // Takes the centre to world space and then into the body's local space, which divides out
        // the body's scale. Aether bodies have no scale, so it is multiplied back below: a child
        // at local (1, 0) under a body scaled by 2 gets its centre at (2, 0).
        var center = bodyTransform.InverseTransformPoint(collider.Transform.TransformPoint(collider.Offset));
        // Only the turn relative to the body counts: a collider at 90 degrees on a body at 30
        // gives 60 degrees, about 1.047 radians.
        var rotation = (collider.Transform.Rotation - bodyTransform.Rotation) * DegreesToRadians;
        // The body's scale places the centre, while the collider's own scale sizes the shape. Abs
        // keeps sizes positive on mirrored objects: (-1, 1) becomes (1, 1).
        var fixture = new Fixture(collider.CreateShape(center * Abs(bodyTransform.LossyScale), rotation, Abs(collider.Transform.LossyScale)));
        Configure(fixture, collider);
        rigidbody.Body!.Add(fixture);
        collider.Fixture = fixture;
        collider.Attached = rigidbody;
        rigidbody.ApplyMass();
    }

    private void PlaceStatic(Collider2D collider)
    {
        var position = collider.Transform.Position;
        var rotation = collider.Transform.Rotation;
        if (collider.OwnBody is null)
        {
            var body = simulation.CreateBody(ToAether(position), rotation * DegreesToRadians, BodyType.Static);
            body.IgnoreCCD = true;
            // The body sits at the collider's own pose, so the shape needs no rotation of its own,
            // only the scaled offset.
            var fixture = new Fixture(collider.CreateShape(collider.Offset * Abs(collider.Transform.LossyScale), 0f, Abs(collider.Transform.LossyScale)));
            Configure(fixture, collider);
            body.Add(fixture);
            collider.OwnBody = body;
            collider.Fixture = fixture;
        }
        else
        {
            // A kept body already has its shape; only its pose is brought up to date before it is
            // enabled.
            collider.OwnBody.SetTransform(ToAether(position), rotation * DegreesToRadians);
            collider.OwnBody.Enabled = true;
        }

        collider.SyncedPosition = position;
        collider.SyncedRotation = rotation;
        staticColliders.Add(collider);
    }

    private static Vector2 Abs(Vector2 value) => new(MathF.Abs(value.X), MathF.Abs(value.Y));

    private void PushTransforms(float fixedDelta)
    {
        foreach (var rigidbody in bodies)
        {
            var body = rigidbody.Body!;
            var position = rigidbody.Transform.Position;
            var rotation = rigidbody.Transform.Rotation;
            // Exact comparison works because the synced values were read from the same properties,
            // so an untouched transform compares equal.
            if (position != rigidbody.SyncedPosition || rotation != rigidbody.SyncedRotation)
            {
                body.SetTransform(ToAether(position), rotation * DegreesToRadians);
                rigidbody.SyncedPosition = position;
                rigidbody.SyncedRotation = rotation;
            }

            if (rigidbody.BodyType == RigidbodyType2D.Dynamic && rigidbody.GravityScale != 0f)
            {
                // Velocity gains gravity times scale times step: -9.81 at scale 2 over 0.02 s adds
                // -0.3924 to Y. This happens before the step, so the step already moves the body
                // with it.
                body.LinearVelocity += ToAether(Gravity * (rigidbody.GravityScale * fixedDelta));
            }
        }

        foreach (var collider in staticColliders)
        {
            var position = collider.Transform.Position;
            var rotation = collider.Transform.Rotation;
            if (position != collider.SyncedPosition || rotation != collider.SyncedRotation)
            {
                collider.OwnBody!.SetTransform(ToAether(position), rotation * DegreesToRadians);
                collider.SyncedPosition = position;
                collider.SyncedRotation = rotation;
            }
        }
    }

    private void PullTransforms()
    {
        foreach (var rigidbody in bodies)
        {
            // The simulation does not move static bodies, so their transforms stay as code left
            // them.
            if (rigidbody.BodyType == RigidbodyType2D.Static)
            {
                continue;
            }

            var body = rigidbody.Body!;
            var transform = rigidbody.Transform;
            transform.Position = ToNumerics(body.Position);
            // With rotation frozen, the transform keeps its own angle rather than one converted to
            // radians and back.
            if (!rigidbody.FreezeRotation)
            {
                transform.Rotation = body.Rotation / DegreesToRadians;
            }

            // Read back what the transform holds, so rounding through a parent never reads as a move by code.
            rigidbody.SyncedPosition = transform.Position;
            rigidbody.SyncedRotation = transform.Rotation;
        }
    }

    private bool OnBeginContact(Contact contact)
    {
        if (stepping && contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b)
        {
            // Stored with the pair, so the exit goes to the same kind of hook as the enter even if
            // IsTrigger changes in between.
            var isTrigger = a.IsTrigger || b.IsTrigger;
            pairs.Add(new ContactPair { A = a, B = b, IsTrigger = isTrigger, IsFresh = true });
            events.Add(new ContactEvent(ContactKind.Enter, a, b, isTrigger));
        }

        // Returning true keeps the contact enabled; false would make Aether skip it.
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        // Outside the step, contacts end because a collider was switched off; Unregister reports those itself.
        if (!stepping || contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b)
        {
            return;
        }

        for (var i = 0; i < pairs.Count; i++)
        {
            // Either order of the two colliders matches. If Unregister has already ended the pair,
            // none is found and no second exit is queued.
            if (pairs[i].Matches(a, b))
            {
                EndPair(i);
                return;
            }
        }
    }

    /// <summary>
    /// Removal shifts later entries down, so a caller that goes on looping must run backwards or
    /// stop.
    /// </summary>
    private void EndPair(int index)
    {
        var pair = pairs[index];
        pairs.RemoveAt(index);
        events.Add(new ContactEvent(ContactKind.Exit, pair.A, pair.B, pair.IsTrigger));
    }

    private void DeliverContacts()
    {
        // Handlers may switch colliders off, which appends exits; those are delivered in this same pass.
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // An earlier hook in this pass may have switched a collider off, and then the enter is
            // dropped. Exits skip this test, as switching off is one of the things that raises
            // them.
            if (e.Kind == ContactKind.Enter && !(e.A.IsRegistered && e.B.IsRegistered))
            {
                continue;
            }

            Send(e.A, e.B, e.Kind, e.IsTrigger);
            Send(e.B, e.A, e.Kind, e.IsTrigger);
        }

        events.Clear();

        var count = pairs.Count;
        // Stay hooks can end pairs and shorten the list, so the index is checked against the
        // current count as well as the starting one.
        for (var i = 0; i < count && i < pairs.Count; i++)
        {
            var pair = pairs[i];
            if (pair.IsFresh)
            {
                pair.IsFresh = false;
                // ContactPair is a struct, so the changed copy has to be written back. A pair that
                // began in this step thus gets its first stay in the next one.
                pairs[i] = pair;
                continue;
            }

            if (!pair.IsTrigger)
            {
                Send(pair.A, pair.B, ContactKind.Stay, false);
                // The first hook may have ended this pair; the other side is told only if the slot
                // still holds it.
                if (i < pairs.Count && pairs[i].Matches(pair.A, pair.B))
                {
                    Send(pair.B, pair.A, ContactKind.Stay, false);
                }
            }
        }

        // Exits raised by stay handlers wait for the next step's delivery.
    }

    private void Send(Collider2D own, Collider2D other, ContactKind kind, bool isTrigger)
    {
        SendTo(own.SceneObject, own, other, kind, isTrigger);
        var rigidbody = own.Attached;
        // A collider on a child object also reports to its body's object. When both are the same
        // object, the test prevents a second call.
        if (rigidbody is not null && rigidbody.SceneObject != own.SceneObject)
        {
            SendTo(rigidbody.SceneObject, own, other, kind, isTrigger);
        }
    }

    private void SendTo(SceneObject target, Collider2D own, Collider2D other, ContactKind kind, bool isTrigger)
    {
        var components = target.Components;
        // Indexed, with the count read on each turn, so a hook that changes the component list
        // does not invalidate an enumerator.
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Transform || !component.IsLive || !component.Enabled || component.IsDestroyed)
            {
                continue;
            }

            // Caught per component, so a hook that throws is logged and the remaining components
            // and events are still served.
            try
            {
                if (isTrigger)
                {
                    if (kind == ContactKind.Enter)
                    {
                        component.InvokeOnTriggerEnter2D(other);
                    }
                    else if (kind == ContactKind.Exit)
                    {
                        component.InvokeOnTriggerExit2D(other);
                    }
                }
                else
                {
                    // The shared instance is refilled before each hook, from the receiver's point
                    // of view: the other collider first, its own second.
                    collision.Set(other, own);
                    switch (kind)
                    {
                        case ContactKind.Enter:
                            component.InvokeOnCollisionEnter2D(collision);
                            break;
                        case ContactKind.Stay:
                            component.InvokeOnCollisionStay2D(collision);
                            break;
                        case ContactKind.Exit:
                            component.InvokeOnCollisionExit2D(collision);
                            break;
                    }
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{kind} contact of {component}");
            }
        }
    }

    private void CastRay(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        rayHits.Clear();
        // An infinite distance becomes 100,000, and so does a finite one above it, such as
        // 250,000.
        var length = float.IsFinite(distance) ? MathF.Min(distance, MaxRayLength) : MaxRayLength;
        // A direction shorter than about 1e-6 cannot be normalised reliably, and (0, 0) would give
        // NaN. Such a cast finds nothing.
        if (length <= 0f || direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        rayMask = layerMask;
        rayLength = length;
        // Normalising makes the distance independent of the direction's length: (0, 5) with
        // distance 3 ends 3 units up.
        var end = origin + Vector2.Normalize(direction) * length;
        simulation.RayCast(rayCallback, ToAether(origin), ToAether(end));
        // Aether reports fixtures in the order its search meets them, not by distance.
        rayHits.Sort(HitOrder.Instance);
    }

    /// <summary>
    /// The return value steers Aether: -1 ignores this fixture and goes on, while 1 goes on with
    /// the ray at full length, so farther colliders are found too.
    /// </summary>
    private float OnRayHit(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        // The collider's layer picks one bit of the mask: layer 3 is bit value 8, so a mask of 8
        // lets it through and 4 does not.
        if (fixture.Tag is not Collider2D collider || (rayMask & (1 << collider.SceneObject.Layer)) == 0
            || (collider.IsTrigger && !QueriesHitTriggers))
        {
            return -1f;
        }

        var hitPoint = ToNumerics(point);
        // The fraction runs from 0 at the origin to 1 at the end: 0.25 of a 40-unit ray is a
        // distance of 10.
        rayHits.Add(new RaycastHit2D(collider, hitPoint, ToNumerics(normal), fraction * rayLength, fraction));
        return 1f;
    }

    private sealed class HitOrder : IComparer<RaycastHit2D>
    {
        public static readonly HitOrder Instance = new();

        /// <summary>
        /// All hits of one cast share the same ray length, so ordering by fraction is ordering by
        /// distance.
        /// </summary>
        public int Compare(RaycastHit2D x, RaycastHit2D y) => x.Fraction.CompareTo(y.Fraction);
    }
}
