using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.InGame;

/// <summary>
/// Stretches the sky upwards so it reaches past the top of the camera's view on any window shape: a window
/// narrower than the design sees more height than the sky was painted for. Its lower edge stays behind the hills.
/// </summary>
public class SkyCover : Component
{
    /// <summary>How far above the view's top edge the sky reaches, in world units, so a camera move cannot show its edge.</summary>
    public float topMargin = 0.5f;

    /// <summary>The sky's lower edge relative to the camera, in world units.</summary>
    public float bottom = -5.6f;

    /// <summary>The sprite's own height in world units at scale 1.</summary>
    public float spriteHeight = 10.8f;

    protected override void LateUpdate()
    {
        if (GetComponentInParent<Camera>() is not { } camera)
        {
            return;
        }

        var top = Math.Max(camera.OrthographicSize + topMargin, -bottom);
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector2(scale.X, (top - bottom) / spriteHeight);
        Transform.LocalPosition = new Vector2(Transform.LocalPosition.X, (top + bottom) * 0.5f);
    }
}
