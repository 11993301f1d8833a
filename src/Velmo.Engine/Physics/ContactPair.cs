namespace Velmo.Engine.Physics;

/// <summary>Two colliders touching (or overlapping, for a trigger), and whether they began to in this step.</summary>
internal struct ContactPair
{
    public Collider2D A;
    public Collider2D B;
    public bool IsTrigger;
    public bool IsFresh;

    public readonly bool Involves(Collider2D collider) => A == collider || B == collider;

    public readonly bool Matches(Collider2D a, Collider2D b) => (A == a && B == b) || (A == b && B == a);
}
