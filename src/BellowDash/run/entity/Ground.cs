using Velmo.Engine.Core;
using Velmo.Engine.Physics;
using Velmo.Engine.Rendering;
using Velmo.InGame.Manager;

namespace Velmo.InGame.Entity;

/// <summary>
/// One pooled ground segment. The first time the runner lands on it, or passes its left edge without landing,
/// it asks the generator for one more segment ahead.
/// </summary>
public class Ground : PooledObject
{
    /// <summary>How far behind the camera a segment's right edge goes before it returns to its pool.</summary>
    public const float DespawnDistance = 10f;

    public int cellCount;
    public Action? OnFirstEnterPlayer;

    private bool isFirstEnterPlayer = true;
    private BoxCollider2D? boxCollider;

    public bool IsFirstEnterPlayer
    {
        get => isFirstEnterPlayer;
        set => isFirstEnterPlayer = value;
    }

    public BoxCollider2D? BoxCollider => boxCollider;

    /// <summary>The runner landed on this segment.</summary>
    public void CollisionEnter() => FirstEnter();

    public bool IsDespawnFlag()
    {
        var camera = Camera.Main;
        return camera is not null && boxCollider is not null && boxCollider.Bounds.Max.X < camera.Transform.Position.X - DespawnDistance;
    }

    public void DeSpawn() => PoolManager.Instance?.Push(this, string.Empty);

    public override void Reset()
    {
        OnFirstEnterPlayer = null;
        isFirstEnterPlayer = true;
        SceneObject.SetActive(true);
    }

    protected override void Awake() => boxCollider = GetComponent<BoxCollider2D>();

    protected override void LateUpdate()
    {
        if (!isFirstEnterPlayer || InGameManagerTable.FlowManager?.GameState != GameState.Game)
        {
            return;
        }

        var camera = Camera.Main;
        if (camera is not null && Transform.Position.X < camera.Transform.Position.X)
        {
            FirstEnter();
        }
    }

    private void FirstEnter()
    {
        if (!isFirstEnterPlayer)
        {
            return;
        }

        InGameManagerTable.MapGenerator?.RandomGroundSpawn();
        isFirstEnterPlayer = false;
        OnFirstEnterPlayer?.Invoke();
    }
}
