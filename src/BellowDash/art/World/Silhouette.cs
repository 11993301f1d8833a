using System.Numerics;
using Velmo.Art.Raster;

namespace Velmo.Art.World;

/// <summary>
/// Rolling skylines for background layers: a height made of sine waves whose periods divide the layer's
/// width, so the layer tiles without a seam.
/// </summary>
public static class Silhouette
{
    /// <summary>The region below y = <paramref name="height"/>(x) (canvas y down) across a canvas of the given size.</summary>
    public static Shape Below(Func<float, float> height, int width, int canvasHeight) =>
        new(p =>
        {
            const float h = 0.5f;
            var slope = (height(p.X + h) - height(p.X - h)) / (2f * h);
            return (height(p.X) - p.Y) / MathF.Sqrt(1f + slope * slope);
        }, Vector2.Zero, new Vector2(width, canvasHeight));

    /// <summary>A wave skyline: base line plus (amplitude, cycles per width, phase) terms.</summary>
    public static Func<float, float> Waves(int width, float baseline, params (float Amplitude, int Cycles, float Phase)[] terms) =>
        x =>
        {
            var y = baseline;
            foreach (var (amplitude, cycles, phase) in terms)
            {
                y -= amplitude * MathF.Sin(x / width * MathF.Tau * cycles + phase);
            }

            return y;
        };
}
