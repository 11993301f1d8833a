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
            var copy = CreateCopy();
            copy.IsInPool = true;
            copy.SceneObject.SetActive(false);
            pool.Push(copy);
        }
    }

    /// <summary>Copies made since the pool was built, the first ones included.</summary>
    public int CreatedCount { get; private set; }

    public int IdleCount => pool.Count;

    public PooledObject Pop()
    {
        if (pool.Count > 0)
        {
            var idle = pool.Pop();
            idle.SceneObject.SetActive(true);
            idle.IsInPool = false;
            return idle;
        }

        var copy = CreateCopy();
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

    private PooledObject CreateCopy()
    {
        var copy = SceneObject.Instantiate(template, parent);
        copy.SceneObject.Name = copy.SceneObject.Name.Replace(CloneSuffix, string.Empty);
        CreatedCount++;
        return copy;
    }
}
