using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Velmo.Engine.Rendering;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Velmo.Engine.Desktop.Rendering;

/// <summary>
/// Maps rectangles of a local space with y up (world or canvas) through a local-to-screen matrix onto textures:
/// plain, nine-sliced, or as a flat colour.
/// </summary>
public sealed class QuadPainter
{
    private readonly QuadBatch batch;

    public QuadPainter(QuadBatch batch) => this.batch = batch;

    /// <summary>Draws <paramref name="local"/>; <paramref name="uvMin"/> is the texture corner at the rectangle's top-left.</summary>
    public void Rect(Texture2D texture, Rect local, Vector2 uvMin, Vector2 uvMax, in Matrix3x2 toScreen, XnaColor color, SamplerState? sampler = null)
    {
        if (local.Width == 0 || local.Height == 0)
        {
            return;
        }

        batch.Draw(
            texture,
            Vector2.Transform(new Vector2(local.XMin, local.YMax), toScreen),
            Vector2.Transform(new Vector2(local.XMax, local.YMax), toScreen),
            Vector2.Transform(new Vector2(local.XMin, local.YMin), toScreen),
            Vector2.Transform(new Vector2(local.XMax, local.YMin), toScreen),
            uvMin,
            uvMax,
            color,
            sampler);
    }

    /// <summary>
    /// Nine-slice: the corners keep their size, edges stretch one way, the middle both. Borders are given in local
    /// units (left, bottom, right, top) and in texture coordinates; they shrink together when the rectangle is smaller.
    /// </summary>
    public void Sliced(
        Texture2D texture,
        Rect local,
        Vector4 border,
        Vector2 uvMin,
        Vector2 uvMax,
        Vector4 uvBorder,
        in Matrix3x2 toScreen,
        XnaColor color,
        SamplerState? sampler = null)
    {
        var shrinkX = border.X + border.Z > local.Width ? local.Width / (border.X + border.Z) : 1f;
        var shrinkY = border.Y + border.W > local.Height ? local.Height / (border.Y + border.W) : 1f;
        var shrink = MathF.Min(shrinkX, shrinkY);
        border *= shrink;

        Span<float> xs = stackalloc float[] { local.XMin, local.XMin + border.X, local.XMax - border.Z, local.XMax };
        Span<float> ys = stackalloc float[] { local.YMax, local.YMax - border.W, local.YMin + border.Y, local.YMin };
        Span<float> us = stackalloc float[] { uvMin.X, uvMin.X + uvBorder.X, uvMax.X - uvBorder.Z, uvMax.X };
        Span<float> vs = stackalloc float[] { uvMin.Y, uvMin.Y + uvBorder.W, uvMax.Y - uvBorder.Y, uvMax.Y };
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (xs[column + 1] - xs[column] <= 0 || ys[row] - ys[row + 1] <= 0)
                {
                    continue;
                }

                Rect(
                    texture,
                    new Rect(xs[column], ys[row + 1], xs[column + 1] - xs[column], ys[row] - ys[row + 1]),
                    new Vector2(us[column], vs[row]),
                    new Vector2(us[column + 1], vs[row + 1]),
                    toScreen,
                    color,
                    sampler);
            }
        }
    }

    /// <summary>A texture's source rectangle (top-left origin, pixels) as texture coordinates.</summary>
    public static (Vector2 Min, Vector2 Max) Uv(RectInt source, int width, int height) =>
        (new Vector2((float)source.X / width, (float)source.Y / height),
         new Vector2((float)(source.X + source.Width) / width, (float)(source.Y + source.Height) / height));

    /// <summary>A straight-alpha engine colour as the premultiplied vertex colour the batch blends with.</summary>
    public static XnaColor Premultiplied(Color color)
    {
        var a = Math.Clamp(color.A, 0f, 1f);
        return new XnaColor(color.R * a, color.G * a, color.B * a, a);
    }
}
