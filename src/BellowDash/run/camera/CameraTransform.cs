using System.Numerics;

namespace Velmo.InGame;

/// <summary>A camera framing: where the camera goes, how much it shows (orthographic half-height) and how fast it gets there.</summary>
public class CameraTransform
{
    public Vector2 position;
    public float size;
    public float duration;

    public CameraTransform(Vector2 position, float duration)
    {
        this.position = position;
        this.duration = duration;
    }
}
