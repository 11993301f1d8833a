using System.Collections;
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;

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

    private Routine? turn;

    /// <summary>The angle the arrow is turning to.</summary>
    public float TargetAngle { get; private set; } = -90f;

    /// <summary>Points the arrow for a loudness: 0 at -90 degrees, the full-jump loudness and above at 0.</summary>
    public void SetUI(float value)
    {
        var full = ConfigDataObject.Instance?.jumpMaxLoudness ?? 0f;
        var t = full > 0f ? Math.Clamp(value / full, 0f, 1f) : 0f;
        StopRoutine(turn);
        turn = null;
        TargetAngle = -90f + (90f * t);
        if (arrowObject is null)
        {
            return;
        }

        if (!IsActiveAndEnabled)
        {
            arrowObject.Transform.LocalRotation = TargetAngle;
            return;
        }

        turn = StartRoutine(Turn(arrowObject.Transform, TargetAngle));
    }

    private static IEnumerator Turn(Transform arrow, float to)
    {
        var from = arrow.LocalRotation;
        var elapsed = 0f;
        while (elapsed < TurnSeconds)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            var k = Math.Min(1f, elapsed / TurnSeconds);
            var eased = 1f - ((1f - k) * (1f - k));
            arrow.LocalRotation = from + ((to - from) * eased);
        }
    }
}
