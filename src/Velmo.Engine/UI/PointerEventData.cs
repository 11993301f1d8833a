using System.Numerics;
using Velmo.Engine.Core;

namespace Velmo.Engine.UI;

/// <summary>What a pointer handler is told: where the pointer is and where it went down (window pixels, y down).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object under the pointer (the hit graphic's object), or null over nothing.</summary>
    public SceneObject? Hovered { get; internal set; }

    /// <summary>The object that took the press, while the pointer is down.</summary>
    public SceneObject? Pressed { get; internal set; }
}
