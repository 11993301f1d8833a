using System.Numerics;
using Velmo.Engine.Core;

namespace Velmo.Engine.UI;

/// <summary>
/// Scales a canvas designed for <see cref="ReferenceResolution"/> to the window, the way <see cref="Mode"/> says.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>
    /// Expand by default: a layout that fits the reference resolution then fits every window, 4:3 and 21:9 alike,
    /// with its edge-anchored parts moving out to the window's edges.
    /// </summary>
    public ScreenMatchMode Mode { get; set; } = ScreenMatchMode.Expand;

    /// <summary>Only for <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 = follow the width, 1 = follow the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFor(float screenWidth, float screenHeight)
    {
        var widthRatio = screenWidth / ReferenceResolution.X;
        var heightRatio = screenHeight / ReferenceResolution.Y;
        if (Mode == ScreenMatchMode.Expand)
        {
            return Math.Min(widthRatio, heightRatio);
        }

        var logWidth = MathF.Log2(widthRatio);
        var logHeight = MathF.Log2(heightRatio);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
