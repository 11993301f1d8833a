namespace Velmo.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> fits its reference resolution into a window of another shape.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend the width and height ratios by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>
    /// Scale by the smaller ratio, so the whole reference area always lies inside the window and the canvas only
    /// grows beyond it in the window's longer direction.
    /// </summary>
    Expand = 1,
}
