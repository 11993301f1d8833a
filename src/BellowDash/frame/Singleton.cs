using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// A scene component of which one instance is used: the first one created wins, a later one removes itself, and
/// <see cref="Instance"/> finds a replacement (inactive ones included) once the cached one is destroyed.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>
{
    private static T? instance;

    public static T? Instance
    {
        get
        {
            if (!instance.IsAlive())
            {
                instance = SceneObject.FindObjectOfType<T>(includeInactive: true);
            }

            return instance;
        }
    }

    protected override void Awake()
    {
        if (!instance.IsAlive())
        {
            instance = (T)this;
        }
        else if (instance != this)
        {
            SceneObject.Destroy(this);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            InitStatic();
        }
    }

    private static void InitStatic() => instance = null;
}
