using Velmo.Engine.Core;
using Velmo.Engine.Physics;

namespace Velmo.Engine.Tests.Physics;

/// <summary>Writes every contact hook it receives, with the other object's name, into a journal.</summary>
public sealed class ContactProbe : Component
{
    public List<string> Journal { get; set; } = new();

    /// <summary>Run inside the trigger-enter hook, to act on a contact while it is being delivered.</summary>
    public Action<Collider2D>? OnTriggerEnter { get; set; }

    protected override void FixedUpdate() => Journal.Add("FixedUpdate");

    protected override void OnCollisionEnter2D(Collision2D collision) => Journal.Add($"{Name}.CollisionEnter({collision.SceneObject.Name})");

    protected override void OnCollisionStay2D(Collision2D collision) => Journal.Add($"{Name}.CollisionStay({collision.SceneObject.Name})");

    protected override void OnCollisionExit2D(Collision2D collision) => Journal.Add($"{Name}.CollisionExit({collision.SceneObject.Name})");

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        Journal.Add($"{Name}.TriggerEnter({other.SceneObject.Name})");
        OnTriggerEnter?.Invoke(other);
    }

    protected override void OnTriggerExit2D(Collider2D other) => Journal.Add($"{Name}.TriggerExit({other.SceneObject.Name})");
}
