/*
 * OnEnable restarts the clock and shows the first pose at once, and LateUpdate then derives every
 * blob's pose from the elapsed game time alone.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.InGame.Entity;

/// <summary>A few dust blobs that spread, rise a little and fade, played each time the particle is taken from its pool.</summary>
public class DustPuff : Component
{
    public const float Duration = 0.6f;

    public List<SpriteRenderer> puffs = new();

    private float startTime;

    protected override void OnEnable()
    {
        startTime = Time.GameTime;
        Apply(0f);
    }

    protected override void LateUpdate() => Apply(Math.Clamp((Time.GameTime - startTime) / Duration, 0f, 1f));

    private void Apply(float t)
    {
        // Fast at first, then slowing: at t = 0.5 the spread is already 0.75.
        var spread = 1f - (1f - t) * (1f - t);
        for (var i = 0; i < puffs.Count; i++)
        {
            var puff = puffs[i];
            // Spaces the blobs from -1 to 1, so three get -1, 0 and 1; a single blob is centred,
            // which avoids dividing by zero.
            var side = puffs.Count == 1 ? 0f : (i / (puffs.Count - 1f)) * 2f - 1f;
            puff.Transform.LocalPosition = new Vector2(side * 0.45f * spread, 0.05f + 0.18f * spread * (1f - MathF.Abs(side) * 0.5f));
            puff.Transform.LocalScale = new Vector2((0.55f + 0.6f * spread) * (1f - 0.25f * MathF.Abs(side)));
            puff.Color = Color.White.WithAlpha(0.85f * (1f - t));
        }
    }
}
