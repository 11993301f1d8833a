using System.Diagnostics;
using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// Pools of inactive copies of the scene's templates, keyed by the template's name, so a run creates nothing once
/// the pools are warm. Idle copies of a key wait under a holder object of that name below the manager.
/// The scene's pools are stocked over its first frames, a few milliseconds of copying in each, rather than in the
/// frame that builds the scene: a few hundred copies at once would freeze the screen.
/// </summary>
public class PoolManager : Singleton<PoolManager>
{
    private const int InitialCount = 10;

    /// <summary>The templates to pool, set in the scene.</summary>
    public List<PooledObject> pooledObjects = new();

    /// <summary>Copying time per frame while the pools are stocked; at least one copy is made in every frame.</summary>
    public float stockingMillisecondsPerFrame = 4f;

    private readonly Dictionary<string, PoolList> pools = new();

    /// <summary>The scene's pools still short of their first copies, with the count each must reach.</summary>
    private readonly Queue<(PoolList Pool, int Count)> stocking = new();

    /// <summary>Copies every pool has made, the initial ones included.</summary>
    public int CreatedCount
    {
        get
        {
            var total = 0;
            foreach (var pool in pools.Values)
            {
                total += pool.CreatedCount;
            }

            return total;
        }
    }

    public bool HasPool(string key) => pools.ContainsKey(key);

    /// <summary>True once every pool of the scene holds its first copies (copies taken out meanwhile count).</summary>
    public bool IsStocked => stocking.Count == 0;

    /// <summary>Copies made for one key so far, or 0 when nothing is pooled under it.</summary>
    public int CreatedCountOf(string key) => pools.TryGetValue(key, out var pool) ? pool.CreatedCount : 0;

    public IEnumerable<string> Keys => pools.Keys;

    public void CreatePool(PooledObject template, int count) => AddPool(template, count);

    /// <summary>Makes every copy still missing from the scene's pools now.</summary>
    public void StockAll() => Stock(TimeSpan.MaxValue);

    /// <summary>A copy for <paramref name="type"/>, reset and placed under <paramref name="parent"/> (the scene root when null), or null when nothing is pooled under that key.</summary>
    public PooledObject? Pop(string type, Transform? parent)
    {
        if (!pools.TryGetValue(type, out var pool))
        {
            Log.Error("Prefab doesnt exist on pool: " + type);
            return null;
        }

        var obj = pool.Pop();
        obj.Reset();
        obj.Transform.SetParent(parent, worldPositionStays: true);
        return obj;
    }

    /// <summary>Takes an object back; with no key given its own name is the key.</summary>
    public void Push(PooledObject obj, string? type)
    {
        var key = string.IsNullOrEmpty(type) ? obj.SceneObject.Name : type;
        if (!pools.TryGetValue(key, out var pool))
        {
            // Nothing of this name was ever handed out here: take it out of the world rather than keep a stray.
            Log.Error("Pool doesnt exist for: " + key);
            obj.SceneObject.SetActive(false);
            return;
        }

        obj.Transform.SetParent(HolderFor(key), worldPositionStays: true);
        pool.Push(obj);
    }

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyPending)
        {
            return;
        }

        foreach (var template in pooledObjects)
        {
            if (AddPool(template, 0) is { } pool)
            {
                stocking.Enqueue((pool, Math.Max(InitialCount, template.peakCount)));
            }
        }
    }

    protected override void Update()
    {
        if (stocking.Count > 0)
        {
            Stock(TimeSpan.FromMilliseconds(stockingMillisecondsPerFrame));
        }
    }

    private PoolList? AddPool(PooledObject template, int count)
    {
        var key = template.SceneObject.Name;
        if (pools.ContainsKey(key))
        {
            Log.Error("Pool already exists: " + key);
            return null;
        }

        var pool = new PoolList(template, HolderFor(key), count);
        pools.Add(key, pool);
        return pool;
    }

    private void Stock(TimeSpan budget)
    {
        var started = Stopwatch.GetTimestamp();
        while (stocking.TryPeek(out var next))
        {
            if (next.Pool.CreatedCount >= next.Count)
            {
                stocking.Dequeue();
                continue;
            }

            next.Pool.AddIdleCopy();
            if (Stopwatch.GetElapsedTime(started) >= budget)
            {
                return;
            }
        }
    }

    private Transform HolderFor(string key) => Transform.Find(key) ?? new SceneObject(key, Transform).Transform;
}
