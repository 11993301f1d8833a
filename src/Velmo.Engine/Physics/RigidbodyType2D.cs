namespace Velmo.Engine.Physics;

public enum RigidbodyType2D
{
    /// <summary>Moved by velocity, gravity and contacts.</summary>
    Dynamic = 0,

    /// <summary>Moved only by its velocity; pushes dynamic bodies, feels nothing.</summary>
    Kinematic = 1,

    /// <summary>Never moves by itself; follows its transform.</summary>
    Static = 2,
}
