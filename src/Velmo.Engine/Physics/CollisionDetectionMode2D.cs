namespace Velmo.Engine.Physics;

public enum CollisionDetectionMode2D
{
    /// <summary>Contacts are found at the end of each step: a fast body may sink deep into a collider, or pass a thin one.</summary>
    Discrete = 0,

    /// <summary>The body's path through the step is swept and it stops where it first touches a collider.</summary>
    Continuous = 1,
}
