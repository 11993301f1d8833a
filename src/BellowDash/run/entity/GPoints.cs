using Velmo.Engine.Core;
using Velmo.Engine.Rendering;

namespace Velmo.InGame.Entity;

/// <summary>
/// A pooled group of G-Points laid over one gap. It returns to its pool when every G-Point in it has been
/// collected, or when it has fallen 10 units behind the camera.
/// </summary>
public class GPoints : PooledObject
{
    public const float DespawnDistance = 10f;

    public Action<GPoints>? OnDespawn;
    public List<GPoint> gPointList = new();

    private bool isInit;
    private int spawnChildCount;

    public int SpawnChildCount => spawnChildCount;

    public override void Reset()
    {
        if (!isInit)
        {
            Gather();
        }

        foreach (var gPoint in gPointList)
        {
            gPoint.Reset();
            gPoint.SceneObject.SetActive(true);
        }

        OnDespawn = null;
        spawnChildCount = gPointList.Count;
    }

    public void DeSpawn()
    {
        OnDespawn?.Invoke(this);
        PoolManager.Instance?.Push(this, string.Empty);
    }

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera is not null && Transform.Position.X <= camera.Transform.Position.X - DespawnDistance)
        {
            DeSpawn();
        }
    }

    private void Gather()
    {
        foreach (var child in Transform.Children)
        {
            var gPoint = child.SceneObject.GetComponent<GPoint>();
            if (gPoint is null)
            {
                continue;
            }

            gPointList.Add(gPoint);
            gPoint.OnDespawn += OnChildDespawn;
        }

        isInit = true;
    }

    private void OnChildDespawn()
    {
        spawnChildCount--;
        if (spawnChildCount <= 0)
        {
            DeSpawn();
        }
    }
}
