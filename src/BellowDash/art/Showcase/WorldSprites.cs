/*
 * Turns a sprite, a position and a sorting order into a scene object, so the showcase places its
 * scenery through one call.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.Art.Showcase;

/// <summary>Places painted sprites in the world.</summary>
public static class WorldSprites
{
    /// <summary>
    /// Position is relative to the parent, and the returned renderer lets callers change colour or
    /// rotation afterwards.
    /// </summary>
    public static SpriteRenderer Place(string name, Transform? parent, Sprite sprite, Vector2 position, int order, float scale = 1f)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = new Vector2(scale);
        return obj.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.SortingOrder = order;
        });
    }
}
