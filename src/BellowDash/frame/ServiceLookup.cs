using Velmo.Engine.Core;

namespace Velmo;

/// <summary>The lookup every service table uses: the cached manager while it lives, else a fresh search of the loaded scenes.</summary>
internal static class ServiceLookup
{
    public static T? Find<T>(ref T? cache)
        where T : Component
    {
        if (!cache.IsAlive())
        {
            cache = SceneObject.FindObjectOfType<T>();
        }

        return cache;
    }

    public static T? FindFirst<T>(ref T? cache, Func<T, bool> accept)
        where T : Component
    {
        if (!cache.IsAlive())
        {
            cache = SceneObject.FindObjectsOfType<T>().FirstOrDefault(accept);
        }

        return cache;
    }
}
