using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.InGame;

/// <summary>
/// One background layer under the camera. While the camera moves it drifts left at its own speed and, once its
/// second marker is on screen, jumps right by one tile so it never runs out.
/// </summary>
public class BackgroundMove : Component
{
    public float moveSpeed;
    public Transform? endBG1Transform;
    public Transform? endBG2Transform;

    public void Move()
    {
        Transform.LocalPosition -= new Vector2(moveSpeed * Time.DeltaTime, 0f);
        var camera = Camera.Main;
        if (camera is null || endBG1Transform is null || endBG2Transform is null)
        {
            return;
        }

        var end = endBG2Transform.Position.X;
        if (end <= camera.ViewportToWorldPoint(new Vector2(1f, 0f)).X)
        {
            Transform.LocalPosition += new Vector2(end - endBG1Transform.Position.X, 0f);
        }
    }
}
