using Velmo.Engine.Core;

namespace Velmo.Engine.Rendering;

/// <summary>
/// What a renderer needs from the world each frame: the live cameras and the world's sprites in draw order
/// (ascending sorting order, hierarchy order within one order). The lists are reused, so a frame allocates nothing.
/// </summary>
public sealed class RenderSystem : WorldSystem
{
    // A delegate made once: sorting with an IComparer makes a new Comparison from it on every sort.
    private static readonly Comparison<DrawKey> ByDrawOrder = static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private readonly List<Camera> cameras = new();
    private readonly List<Scene> sceneBuffer = new();
    private readonly List<DrawKey> keys = new();

    public IReadOnlyList<Camera> Cameras => cameras;

    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in cameras)
            {
                if (camera.SceneObject.CompareTag(Camera.MainCameraTag))
                {
                    return camera;
                }
            }

            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Fills <paramref name="into"/> with every live sprite renderer that has a sprite, in draw order.</summary>
    public void CollectSprites(World world, List<SpriteRenderer> into)
    {
        keys.Clear();
        world.Scenes.CopyLoadedScenes(sceneBuffer);
        foreach (var scene in sceneBuffer)
        {
            foreach (var root in scene.RootTransforms)
            {
                Walk(root);
            }
        }

        keys.Sort(ByDrawOrder);
        into.Clear();
        foreach (var key in keys)
        {
            into.Add(key.Renderer);
        }

        keys.Clear();
    }

    internal void AddCamera(Camera camera)
    {
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
        }
    }

    internal void RemoveCamera(Camera camera) => cameras.Remove(camera);

    private void Walk(Transform transform)
    {
        var obj = transform.SceneObject;
        if (!obj.ActiveSelf)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is SpriteRenderer { Enabled: true, Sprite: not null, IsDestroyed: false } renderer)
            {
                keys.Add(new DrawKey(renderer.SortingOrder, keys.Count, renderer));
            }
        }

        var children = transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i]);
        }
    }

    private readonly record struct DrawKey(int Order, int Sequence, SpriteRenderer Renderer);
}
