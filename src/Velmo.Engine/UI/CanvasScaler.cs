using System.Numerics;
using Velmo.Engine.Core;

namespace Velmo.Engine.UI;

/// <summary>
/// Scales a canvas designed for <see cref="ReferenceResolution"/> to the window. The scale is the geometric blend of
/// the width ratio and the height ratio, weighted by <see cref="MatchWidthOrHeight"/> (0 = follow the width,
/// 1 = follow the height).
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>Halfway by default, so 4:3 and 21:9 windows both keep the layout readable.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFor(float screenWidth, float screenHeight)
    {
        var logWidth = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logHeight = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
