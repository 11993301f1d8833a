using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Tweening;

namespace Velmo.InGame;

/// <summary>
/// The voice gauge beside the runner: an arrow that swings from -90 degrees (silence) to 0 degrees (a full jump)
/// as the loudness rises to the full-jump loudness.
/// </summary>
public class MicroGaugeBar : Component
{
    public const float TurnSeconds = 0.25f;

    public SceneObject? arrowObject;
    public float radius;
    public Vector2 center;

    private Tween? turn;

    /// <summary>The angle the arrow is turning to.</summary>
    public float TargetAngle { get; private set; } = -90f;

    /// <summary>Points the arrow for a loudness: 0 at -90 degrees, the full-jump loudness and above at 0.</summary>
    public void SetUI(float value)
    {
        var full = ConfigDataObject.Instance?.jumpMaxLoudness ?? 0f;
        var t = full > 0f ? Math.Clamp(value / full, 0f, 1f) : 0f;
        turn?.Kill();
        TargetAngle = -90f + (90f * t);
        turn = arrowObject?.Transform.RotateTo(TargetAngle, TurnSeconds);
    }
}
