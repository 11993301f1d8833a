using Velmo.Engine.Core;
using Velmo.Engine.Storage;

namespace Velmo;

/// <summary>A data asset loaded on first use from the shipped resources at "Data/" + the type's name, then shared.</summary>
public abstract class SingletonSO<T>
    where T : SingletonSO<T>
{
    private static readonly WorldLocal<T?> Cached = new();

    /// <summary>Where the asset is shipped, and its type: what a read ahead needs.</summary>
    public static (string Path, Type Type) Asset => ("Data/" + typeof(T).Name, typeof(T));

    /// <summary>The asset, or null when the game ships none.</summary>
    public static T? Instance => Cached.Value ??= Resources.Load<T>(Asset.Path);

    /// <summary>Forgets the cached asset, as when the engine unloads it; the next access loads it again.</summary>
    public static void Unload() => Cached.Value = null;
}
