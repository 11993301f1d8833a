using Velmo.Engine.Storage;

namespace Velmo;

/// <summary>A data asset loaded on first use from the shipped resources at "Data/" + the type's name, then shared.</summary>
public abstract class SingletonSO<T>
    where T : SingletonSO<T>
{
    private static T? instance;

    /// <summary>The asset, or null when the game ships none.</summary>
    public static T? Instance => instance ??= Resources.Load<T>("Data/" + typeof(T).Name);

    /// <summary>Forgets the cached asset, as when the engine unloads it; the next access loads it again.</summary>
    public static void Unload() => instance = null;
}
