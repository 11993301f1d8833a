using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.InGame.Entity;

/// <summary>
/// The collect effect of a G-Point: a ring that swells and fades, and sparkles thrown outwards, played each time
/// its object is switched on. Driven by game time from the moment it appears, so it freezes with the game.
/// </summary>
public class CollectBurst : Component
{
    public const float Duration = 0.45f;

    public SpriteRenderer? ring;
    public List<SpriteRenderer> sparkles = new();
    public float sparkleReach = 0.7f;

    private float startTime;

    protected override void OnEnable()
    {
        startTime = Time.GameTime;
        Apply(0f);
    }

    protected override void LateUpdate() => Apply(Math.Clamp((Time.GameTime - startTime) / Duration, 0f, 1f));

    private void Apply(float t)
    {
        var fade = 1f - t * t;
        if (ring is not null)
        {
            ring.Transform.LocalScale = new Vector2(0.5f + 1.1f * EaseOut(t));
            ring.Color = Color.White.WithAlpha(0.9f * fade);
        }

        for (var i = 0; i < sparkles.Count; i++)
        {
            var sparkle = sparkles[i];
            var angle = i * MathF.Tau / sparkles.Count + 0.3f;
            sparkle.Transform.LocalPosition = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (sparkleReach * EaseOut(t));
            sparkle.Transform.LocalRotation = 140f * t + i * 17f;
            sparkle.Color = Color.White.WithAlpha(fade);
        }
    }

    private static float EaseOut(float t) => 1f - (1f - t) * (1f - t) * (1f - t);
}
