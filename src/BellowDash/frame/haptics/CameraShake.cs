using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;
using Velmo.Services.Haptics;

namespace Velmo;

/// <summary>
/// The on-screen stand-in for a vibration: the camera jolts up and down and settles. It moves the camera by the
/// change of its offset each frame, so whatever else positions the camera (the runner follow sets x every frame)
/// keeps working underneath it. Runs on unscaled time.
/// </summary>
public class CameraShake : Component
{
    /// <summary>World units of the first swing at full strength.</summary>
    public const float MaxAmplitude = 0.14f;

    private const float Frequency = 26f;

    private float amplitude;
    private float duration;
    private float elapsed;
    private float appliedOffset;

    public bool IsShaking => elapsed < duration;

    /// <summary>Shakes the main camera; nothing happens without one.</summary>
    public static CameraShake? Play(HapticPulse pulse)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return null;
        }

        var shake = camera.GetComponent<CameraShake>() ?? camera.SceneObject.AddComponent<CameraShake>();
        shake.Begin(MaxAmplitude * Math.Max(pulse.LowFrequency, pulse.HighFrequency), Math.Max(0.2f, pulse.Seconds * 2.5f));
        return shake;
    }

    public void Begin(float amplitudeUnits, float seconds)
    {
        amplitude = amplitudeUnits;
        duration = seconds;
        elapsed = 0f;
    }

    /// <summary>The offset at <paramref name="t"/> seconds into a shake: a fast swing that dies out to exactly zero.</summary>
    public static float OffsetAt(float t, float amplitudeUnits, float seconds)
    {
        if (t >= seconds || seconds <= 0f)
        {
            return 0f;
        }

        var fade = 1f - t / seconds;
        return amplitudeUnits * fade * fade * MathF.Sin(MathF.Tau * Frequency * t);
    }

    protected override void Update()
    {
        if (!IsShaking && appliedOffset == 0f)
        {
            return;
        }

        elapsed += Time.UnscaledDeltaTime;
        var offset = OffsetAt(elapsed, amplitude, duration);
        Transform.LocalPosition += new Vector2(0f, offset - appliedOffset);
        appliedOffset = offset;
    }
}
