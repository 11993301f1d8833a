using Velmo.Engine.Core;

namespace Velmo.Common;

/// <summary>Spins a decoration clockwise at <see cref="speed"/> degrees per real second, so it turns on while the game is frozen.</summary>
public class RotateObj : Component
{
    public float speed;

    protected override void Update() => Transform.LocalRotation -= speed * Time.UnscaledDeltaTime;
}
