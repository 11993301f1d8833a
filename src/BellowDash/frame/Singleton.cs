using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// A scene component of which one instance is used: the first one created wins, a later one removes itself, and
/// <see cref="Instance"/> finds a replacement (inactive ones included) once the cached one is destroyed.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>
{
    // One cache per world: a component of another world is never this world's instance.
    private static readonly WorldLocal<T?> Cached = new();

    public static T? Instance
    {
        get
        {
            if (!Cached.Value.IsAlive())
            {
                Cached.Value = SceneObject.FindObjectOfType<T>(includeInactive: true);
            }

            return Cached.Value;
        }
    }

    protected override void Awake()
    {
        if (!Cached.Value.IsAlive())
        {
            Cached.Value = (T)this;
        }
        else if (Cached.Value != this)
        {
            SceneObject.Destroy(this);
        }
    }

    protected override void OnDestroy()
    {
        if (Cached.Value == this)
        {
            InitStatic();
        }
    }

    private static void InitStatic() => Cached.Value = null;
}
