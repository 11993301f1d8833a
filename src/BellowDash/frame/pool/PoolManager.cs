using System.Diagnostics;
using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// Pools of inactive copies of the scene's templates, keyed by the template's name, so a run creates nothing once
/// the pools are warm. Idle copies of a key wait under a holder object of that name below the manager.
/// The scene's pools are stocked over its first frames, a few milliseconds of copying in each, rather than in the
/// frame that builds the scene: a few hundred copies at once would freeze the screen. Each frame's share is sized
/// from the copies still missing, their cost so far and the frames left of <see cref="stockingSeconds"/>, so a
/// slow machine is done as early as a fast one.
/// </summary>
public class PoolManager : Singleton<PoolManager>
{
    private const int InitialCount = 10;

    /// <summary>The templates to pool, set in the scene.</summary>
    public List<PooledObject> pooledObjects = new();

    /// <summary>Copying time per frame while the pools are stocked; at least one copy is made in every frame.</summary>
    public float stockingMillisecondsPerFrame = 4f;

    /// <summary>
    /// Unscaled seconds from the scene's first frame in which the pools should be stocked: inside the in-game
    /// reset's 0.4 s of waits, which start in that frame, so the title never waits for them.
    /// </summary>
    public float stockingSeconds = 0.3f;

    /// <summary>The most copying time per frame when stocking falls behind: longer and the frame would show as a stall.</summary>
    public float maxStockingMillisecondsPerFrame = 30f;

    private readonly Dictionary<string, PoolList> pools = new();

    /// <summary>The scene's pools still short of their first copies, with the count each must reach.</summary>
    private readonly Queue<(PoolList Pool, int Count)> stocking = new();

    private float stockingStartedAt;
    private int stockingFrames;
    private int copiesTimed;
    private double copyMilliseconds;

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
            if (stockingFrames++ == 0)
            {
                stockingStartedAt = Time.UnscaledTime;
            }

            Stock(TimeSpan.FromMilliseconds(FrameShare()));
        }
    }

    /// <summary>
    /// This frame's copying time: what the missing copies cost at the rate so far, spread over the frames left at the
    /// frame rate so far (the last frame alone would be the long one that built the scene).
    /// </summary>
    private double FrameShare()
    {
        if (copiesTimed == 0 || stockingFrames < 2)
        {
            return stockingMillisecondsPerFrame;
        }

        var missing = 0;
        foreach (var (pool, count) in stocking)
        {
            missing += Math.Max(0, count - pool.CreatedCount);
        }

        var secondsLeft = stockingStartedAt + stockingSeconds - Time.UnscaledTime;
        var frameSeconds = Math.Max((Time.UnscaledTime - stockingStartedAt) / (stockingFrames - 1), 1f / 240f);
        var framesLeft = Math.Max(1.0, Math.Floor(secondsLeft / frameSeconds));
        var share = missing * (copyMilliseconds / copiesTimed) / framesLeft;
        return Math.Clamp(share, stockingMillisecondsPerFrame, Math.Max(stockingMillisecondsPerFrame, maxStockingMillisecondsPerFrame));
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
        var made = 0;
        while (stocking.TryPeek(out var next))
        {
            if (next.Pool.CreatedCount >= next.Count)
            {
                stocking.Dequeue();
                continue;
            }

            next.Pool.AddIdleCopy();
            made++;
            if (Stopwatch.GetElapsedTime(started) >= budget)
            {
                break;
            }
        }

        copiesTimed += made;
        copyMilliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private Transform HolderFor(string key) => Transform.Find(key) ?? new SceneObject(key, Transform).Transform;
}
