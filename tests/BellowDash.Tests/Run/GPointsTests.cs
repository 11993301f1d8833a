/*
 * Checks the life of a pooled GPoints group: it goes back to the pool shortly after its last point
 * is collected or once the camera has left it behind, and comes out again complete. Returning also
 * removes it from the map's list, so tests keep the group in a local before stepping frames. The
 * last test pops templates straight from the pool and checks the shape of their arcs.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Physics;
using Velmo.Engine.Rendering;
using Velmo.InGame;
using Velmo.InGame.Entity;

namespace BellowDash.Tests.Run;

public sealed class GPointsTests : IDisposable
{
    private readonly RunWorld run = new();

    public void Dispose() => run.Dispose();

    private GPoints Group => run.Map.GPointsList[0];

    [Fact]
    public void AGroupCollectedOutReturnsHalfASecondAfterItsLastGPoint()
    {
        var group = Group;
        foreach (var gPoint in group.gPointList)
        {
            gPoint.Despawn();
        }

        // The two steps bracket the half second: still out at 0.45 seconds, back in the pool at
        // 0.55.
        run.StepSeconds(0.45f);
        Assert.False(group.IsInPool);
        Assert.Contains(group, run.Map.GPointsList);

        run.StepSeconds(0.1f);
        Assert.True(group.IsInPool);
        Assert.DoesNotContain(group, run.Map.GPointsList);
    }

    [Fact]
    public void AGroupLeftBehindReturnsAndComesBackWhole()
    {
        run.Start();
        var group = Group;
        var collected = group.gPointList[0];
        // One point is collected first, so the checks on the reused group have something to find
        // restored.
        collected.Despawn();
        // Without a runner to follow, the camera stays where the test puts it.
        SceneObject.FindObjectOfType<CameraController>()!.playerTransform = null;

        // The limit is 10 units past the group's position: 9.9 keeps it, 10 returns it.
        Camera.Main!.Transform.Position = new Vector2(group.Transform.Position.X + 9.9f, 0f);
        run.Step();
        Assert.False(group.IsInPool);

        Camera.Main.Transform.Position = new Vector2(group.Transform.Position.X + 10f, 0f);
        run.Step();
        Assert.True(group.IsInPool);
        Assert.DoesNotContain(group, run.Map.GPointsList);

        var again = (GPoints)run.Pools.Pop(Velmo.Key.Pool.GPoints(1, 0), null)!;
        Assert.Same(group, again);
        Assert.Equal(group.gPointList.Count, again.SpawnChildCount);
        Assert.All(again.gPointList, g =>
        {
            Assert.True(g.visualObject!.ActiveSelf);
            Assert.False(g.getEffectObject!.ActiveSelf);
            Assert.True(g.colliderObject!.GetComponent<Collider2D>()!.Enabled);
        });
    }

    [Fact]
    public void EveryGroupTemplateHasItsArcOverTheGap()
    {
        foreach (var (gap, change) in new[] { (1, -2), (1, 2), (2, 0), (3, 1), (3, -2) })
        {
            var group = (GPoints)run.Pools.Pop(Velmo.Key.Pool.GPoints(gap, change), null)!;
            var points = group.gPointList.Select(g => g.Transform.LocalPosition).ToList();

            Assert.Equal(gap + 2, points.Count);
            // The arc has to span the gap, at 1.05 units a step: for a gap of 3 the last point
            // must lie beyond 3.15 - 0.2 = 2.95.
            Assert.True(points.First().X < 0.2f && points.Last().X > gap * 1.05f - 0.2f);
            var highest = points.Max(p => p.Y);
            // A negative change raises the bar: -2 needs a top above 2.1 + 1 = 3.1, while 0 or a
            // positive change needs only more than 1.
            Assert.True(highest > Math.Max(0f, -change * 1.05f) + 1f, $"Gpoints({gap},{change}) arcs too low");
            Assert.All(group.gPointList, g => Assert.Equal(Velmo.Key.Tag.GPoint, g.colliderObject!.Tag));
        }
    }
}
