using Velmo.Engine.Core;

namespace Velmo;

/// <summary>The idle copies of one template, last returned first out. It grows when empty and never shrinks.</summary>
public class PoolList
{
    private const string CloneSuffix = "(Clone)";

    private readonly Stack<PooledObject> pool = new();
    private readonly PooledObject template;
    private readonly Transform parent;

    public PoolList(PooledObject template, Transform parent, int count)
    {
        this.template = template;
        this.parent = parent;
        for (var i = 0; i < count; i++)
        {
            AddIdleCopy();
        }
    }

    /// <summary>Copies made since the pool was built, the first ones included.</summary>
    public int CreatedCount { get; private set; }

    public int IdleCount => pool.Count;

    /// <summary>Stacks one more copy, made asleep: it wakes when it is first taken out.</summary>
    public void AddIdleCopy()
    {
        var copy = Named(SceneObject.InstantiateInactive(template, parent));
        copy.IsInPool = true;
        pool.Push(copy);
    }

    public PooledObject Pop()
    {
        if (pool.Count > 0)
        {
            var idle = pool.Pop();
            idle.SceneObject.SetActive(true);
            idle.IsInPool = false;
            return idle;
        }

        var copy = Named(SceneObject.Instantiate(template, parent));
        copy.IsInPool = false;
        return copy;
    }

    public void Push(PooledObject obj)
    {
        if (obj.IsInPool)
        {
            return;
        }

        obj.IsInPool = true;
        obj.SceneObject.SetActive(false);
        pool.Push(obj);
    }

    private PooledObject Named(PooledObject copy)
    {
        copy.SceneObject.Name = copy.SceneObject.Name.Replace(CloneSuffix, string.Empty);
        CreatedCount++;
        return copy;
    }
}
