using System.Collections;
using Velmo.Engine.Core;
using Velmo.Engine.Physics;
using Velmo.Engine.Routines;

namespace Velmo.InGame.Entity;

/// <summary>One collectible inside a <see cref="GPoints"/> group: touched, it shows its collect effect for 0.5 s, then hides.</summary>
public class GPoint : PooledObject
{
    private static readonly WaitForSeconds CollectWait = new(0.5f);

    public SceneObject? visualObject;
    public SceneObject? getEffectObject;
    public SceneObject? colliderObject;
    public Action? OnDespawn;

    public override void Reset()
    {
        visualObject?.SetActive(true);
        getEffectObject?.SetActive(false);
        SetColliderEnabled(true);
    }

    public void Despawn() => StartRoutine(CollectRoutine());

    private IEnumerator CollectRoutine()
    {
        // The collider goes off at once, in the step that scored, so the same G-Point can never score twice.
        visualObject?.SetActive(false);
        SetColliderEnabled(false);
        getEffectObject?.SetActive(true);
        yield return CollectWait;
        OnDespawn?.Invoke();
    }

    private void SetColliderEnabled(bool enabled)
    {
        var collider = colliderObject?.GetComponent<Collider2D>();
        if (collider is not null)
        {
            collider.Enabled = enabled;
        }
    }
}
