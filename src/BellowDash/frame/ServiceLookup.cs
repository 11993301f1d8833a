using Velmo.Engine.Core;

namespace Velmo;

/// <summary>The lookup every service table uses: the cached manager while it lives, else a fresh search of the loaded scenes.</summary>
internal static class ServiceLookup
{
    /// <summary>For a component's own cache: the component already belongs to one world.</summary>
    public static T? Find<T>(ref T? cache)
        where T : Component
    {
        if (!cache.IsAlive())
        {
            cache = SceneObject.FindObjectOfType<T>();
        }

        return cache;
    }

    /// <summary>For a static table's cache: one per world, so a table never hands out another world's manager.</summary>
    public static T? Find<T>(WorldLocal<T?> cache)
        where T : Component
    {
        if (!cache.Value.IsAlive())
        {
            cache.Value = SceneObject.FindObjectOfType<T>();
        }

        return cache.Value;
    }

    public static T? FindFirst<T>(WorldLocal<T?> cache, Func<T, bool> accept)
        where T : Component
    {
        if (!cache.Value.IsAlive())
        {
            cache.Value = SceneObject.FindObjectsOfType<T>().FirstOrDefault(accept);
        }

        return cache.Value;
    }
}
