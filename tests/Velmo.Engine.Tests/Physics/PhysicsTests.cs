using System.Numerics;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.Engine.Physics;

namespace Velmo.Engine.Tests.Physics;

public sealed class PhysicsTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    private static SceneObject Box(string name, Vector2 position, Vector2 size, int layer = 0, bool trigger = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = size;
            c.IsTrigger = trigger;
        });
        return obj;
    }

    private Rigidbody2D Body(string name, Vector2 position, float gravityScale = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var body = obj.AddComponent<Rigidbody2D>(b =>
        {
            b.GravityScale = gravityScale;
            b.FreezeRotation = true;
        });
        obj.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.5f));
        obj.AddComponent<ContactProbe>(p => p.Journal = journal);
        return body;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void GravityPullsEachBodyByItsOwnScale(float gravityScale)
    {
        var body = Body("Faller", Vector2.Zero, gravityScale);

        host.Step(50, Step);

        // One second of free fall: v = g·s·t, and the semi-implicit integration lands within a step of ½·g·s·t².
        Assert.InRange(body.Velocity.Y, -9.81f * gravityScale - 1e-3f, -9.81f * gravityScale + 1e-3f);
        var expected = -0.5f * 9.81f * gravityScale;
        Assert.InRange(body.Transform.Position.Y, expected - 0.11f * gravityScale - 1e-4f, expected + 1e-4f);
    }

    [Fact]
    public void VelocityMovesTheBodyAndTheTransformFollowsAfterEachStep()
    {
        var body = Body("Runner", Vector2.Zero, gravityScale: 0f);
        body.Velocity = new Vector2(5f, 0f);

        host.Step(25, Step);

        Assert.Equal(2.5f, body.Transform.Position.X, 3);
        Assert.Equal(new Vector2(5f, 0f), body.Velocity);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBodyAndKeepsItsVelocity()
    {
        var body = Body("Runner", Vector2.Zero, gravityScale: 0f);
        body.Velocity = new Vector2(1f, 0f);
        host.Step(1, Step);

        body.Transform.Position = new Vector2(-10f, 3f);
        host.Step(1, Step);

        Assert.Equal(-9.98f, body.Transform.Position.X, 3);
        Assert.Equal(3f, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void ALandingReportsEnterInTheFixedStepThenStayThenExitWhenItLeaves()
    {
        Box("Ground", new Vector2(0f, -1f), new Vector2(10f, 1f)).AddComponent<ContactProbe>(p => p.Journal = journal);
        var body = Body("Runner", new Vector2(0f, 0f));

        Assert.True(host.StepUntil(() => journal.Contains("Runner.CollisionEnter(Ground)"), 100, Step));
        var enter = journal.IndexOf("Runner.CollisionEnter(Ground)");
        Assert.Equal("FixedUpdate", journal[enter - 2]);
        Assert.Contains("Ground.CollisionEnter(Runner)", journal);
        Assert.DoesNotContain("Runner.CollisionStay(Ground)", journal);

        journal.Clear();
        host.Step(3, Step);
        Assert.Equal(3, journal.Count(e => e == "Runner.CollisionStay(Ground)"));
        Assert.Equal(3, journal.Count(e => e == "Ground.CollisionStay(Runner)"));
        Assert.InRange(body.Transform.Position.Y, -0.27f, -0.23f);

        journal.Clear();
        body.Transform.Position = new Vector2(0f, 5f);
        host.Step(1, Step);
        Assert.Contains("Runner.CollisionExit(Ground)", journal);
        Assert.Contains("Ground.CollisionExit(Runner)", journal);
        Assert.DoesNotContain("Runner.CollisionStay(Ground)", journal);
    }

    [Theory]
    [InlineData(0f, -5f, "Plate")]
    [InlineData(0f, -25f, "Plate")]
    [InlineData(0f, -60f, "Plate")]
    [InlineData(0f, -150f, "Plate")]
    [InlineData(40f, -40f, "Plate")]
    [InlineData(60f, 0f, "Wall")]
    [InlineData(150f, 0f, "Wall")]
    [InlineData(150f, -50f, "Wall")]
    public void AContinuousBodyStopsAtTheFaceItMeetsHoweverFastItMoves(float speedX, float speedY, string met)
    {
        // A thin plate below and a thin wall to the right: a discrete step of up to 3 units would pass either.
        Box("Plate", new Vector2(0f, -1.1f), new Vector2(40f, 0.2f));
        Box("Wall", new Vector2(1.6f, 5f), new Vector2(0.2f, 30f));
        var body = Body("Runner", new Vector2(0f, 0f), gravityScale: 0f);
        body.CollisionDetection = CollisionDetectionMode2D.Continuous;
        body.Velocity = new Vector2(speedX, speedY);

        Assert.True(host.StepUntil(() => journal.Any(e => e.StartsWith("Runner.CollisionEnter", StringComparison.Ordinal)), 100, Step));
        Assert.Equal($"Runner.CollisionEnter({met})", journal.First(e => e.StartsWith("Runner.CollisionEnter", StringComparison.Ordinal)));
        var bounds = body.GetComponent<BoxCollider2D>()!.Bounds;
        var overlap = met == "Wall" ? bounds.Max.X - 1.5f : -1f - bounds.Min.Y;
        Assert.InRange(overlap, -0.02f, 0.02f);
    }

    [Fact]
    public void ADiscreteBodyIsOnlyCheckedWhereEachStepEnds()
    {
        Box("Plate", new Vector2(0f, -1.1f), new Vector2(40f, 0.2f));
        var body = Body("Runner", new Vector2(0f, 0f), gravityScale: 0f);
        body.Velocity = new Vector2(0f, -150f);

        host.Step(3, Step);

        Assert.True(body.Transform.Position.Y < -2f);
        Assert.DoesNotContain(journal, e => e.StartsWith("Runner.CollisionEnter", StringComparison.Ordinal));
    }

    [Fact]
    public void ATriggerReportsEnterAndExitOnBothSidesAndNeverPushes()
    {
        Box("Coin", new Vector2(2f, 0f), new Vector2(0.5f, 0.5f), trigger: true).AddComponent<ContactProbe>(p => p.Journal = journal);
        var body = Body("Runner", Vector2.Zero, gravityScale: 0f);
        body.Velocity = new Vector2(5f, 0f);

        host.Step(50, Step);

        var contacts = journal.Where(e => e != "FixedUpdate").ToList();
        Assert.Equal(4, contacts.Count);
        Assert.Equal(new[] { "Coin.TriggerEnter(Runner)", "Runner.TriggerEnter(Coin)" }, contacts.Take(2).Order());
        Assert.Equal(new[] { "Coin.TriggerExit(Runner)", "Runner.TriggerExit(Coin)" }, contacts.Skip(2).Order());
        Assert.Equal(5f, body.Velocity.X, 3);
    }

    [Fact]
    public void SwitchingATriggerOffWhileItIsReportedEndsItAtOnceAndItNeverEntersTwice()
    {
        var coin = Box("Coin", new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), trigger: true);
        var body = Body("Runner", Vector2.Zero, gravityScale: 0f);
        body.SceneObject.GetComponent<ContactProbe>()!.OnTriggerEnter = other => other.Enabled = false;
        body.Velocity = new Vector2(2f, 0f);

        host.Step(20, Step);
        coin.GetComponent<BoxCollider2D>()!.Enabled = true;
        body.Transform.Position = new Vector2(1f, 0f);
        host.Step(1, Step);

        Assert.Equal(new[] { "Runner.TriggerEnter(Coin)", "Runner.TriggerExit(Coin)", "Runner.TriggerEnter(Coin)", "Runner.TriggerExit(Coin)" },
            journal.Where(e => e != "FixedUpdate"));
    }

    [Fact]
    public void AStaticColliderFollowsItsTransformAndAnInactiveOneTouchesNothing()
    {
        var ground = Box("Ground", new Vector2(0f, -1f), new Vector2(4f, 1f));
        var body = Body("Runner", new Vector2(20f, 0f));

        ground.SetActive(false);
        ground.Transform.Position = new Vector2(20f, -1f);
        host.Step(10, Step);
        Assert.DoesNotContain("Runner.CollisionEnter(Ground)", journal);

        body.Transform.Position = new Vector2(20f, 0f);
        body.Velocity = Vector2.Zero;
        ground.SetActive(true);
        host.Step(30, Step);
        Assert.Contains("Runner.CollisionEnter(Ground)", journal);
        Assert.InRange(body.Transform.Position.Y, -0.27f, -0.23f);
    }

    [Fact]
    public void AColliderOnAChildRidesOnTheParentsBody()
    {
        var body = Body("Runner", Vector2.Zero, gravityScale: 0f);
        var feet = new SceneObject("Feet", body.Transform);
        feet.Transform.LocalPosition = new Vector2(0f, -1f);
        var collider = feet.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.2f, 0.2f));
        body.Velocity = new Vector2(1f, 0f);

        host.Step(50, Step);

        Assert.Same(body, collider.AttachedRigidbody);
        Assert.Equal(new Vector2(1f, -1f), collider.Bounds.Center, new Vector2Comparer(1e-3f));
    }

    [Fact]
    public void AColliderAddedBeforeItsBodyMovesOntoItWhenTheBodyArrives()
    {
        var obj = new SceneObject("Late");
        var collider = obj.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.5f));
        Assert.Null(collider.AttachedRigidbody);

        var body = obj.AddComponent<Rigidbody2D>(b => b.GravityScale = 0f);
        body.Velocity = new Vector2(0f, 2f);
        host.Step(25, Step);

        Assert.Same(body, collider.AttachedRigidbody);
        Assert.Equal(1f, collider.Bounds.Center.Y, 3);
    }

    [Fact]
    public void SwitchingABodyOffEndsItsContactsAndStopsIt()
    {
        Box("Ground", new Vector2(0f, -1f), new Vector2(10f, 1f));
        var body = Body("Runner", Vector2.Zero);
        Assert.True(host.StepUntil(() => journal.Contains("Runner.CollisionEnter(Ground)"), 100, Step));

        body.Enabled = false;
        var resting = body.Transform.Position;
        host.Step(10, Step);

        Assert.Contains("Runner.CollisionExit(Ground)", journal);
        Assert.Equal(resting, body.Transform.Position);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Kinematic)]
    [InlineData(RigidbodyType2D.Static)]
    public void OnlyDynamicBodiesFeelGravity(RigidbodyType2D type)
    {
        var body = Body("Floating", Vector2.Zero);
        body.BodyType = type;
        host.Step(20, Step);

        Assert.Equal(0f, body.Transform.Position.Y, 4);
    }

    [Fact]
    public void BoundsFollowPositionOffsetAndScale()
    {
        var obj = Box("Wide", new Vector2(3f, 2f), new Vector2(2f, 1f));
        var collider = obj.GetComponent<BoxCollider2D>()!;
        collider.Offset = new Vector2(1f, 0.5f);
        obj.Transform.LocalScale = new Vector2(2f, 1f);

        var bounds = collider.Bounds;

        Assert.Equal(new Vector2(5f, 2.5f), bounds.Center);
        Assert.Equal(new Vector2(2f, 0.5f), bounds.Extents);
        Assert.Equal(new Vector2(3f, 2f), bounds.Min);
        Assert.Equal(new Vector2(7f, 3f), bounds.Max);
    }

    [Theory]
    [InlineData(Physics2D.AllLayers, new[] { "Near", "Middle", "Far" })]
    [InlineData(1 << 6, new[] { "Near", "Far" })]
    [InlineData(1 << 3, new[] { "Middle" })]
    [InlineData(1 << 7, new string[0])]
    public void ARayCollectsEveryHitInTheMaskNearestFirst(int mask, string[] expected)
    {
        Box("Far", new Vector2(6f, 0f), Vector2.One, layer: 6);
        Box("Near", new Vector2(2f, 0f), Vector2.One, layer: 6);
        Box("Middle", new Vector2(4f, 0f), Vector2.One, layer: 3, trigger: true);
        Box("Behind", new Vector2(-2f, 0f), Vector2.One, layer: 6);
        Box("Beyond", new Vector2(20f, 0f), Vector2.One, layer: 6);
        host.Step(1, Step);

        var hits = Physics2D.RaycastAll(Vector2.Zero, new Vector2(1f, 0f), 10f, mask);

        Assert.Equal(expected, hits.Select(h => h.Collider.SceneObject.Name));
        if (expected.Length > 0 && expected[0] == "Near")
        {
            Assert.Equal(1.5f, hits[0].Distance, 2);
            Assert.Equal(new Vector2(-1f, 0f), hits[0].Normal, new Vector2Comparer(1e-3f));
        }

        var buffer = new RaycastHit2D[2];
        Assert.Equal(Math.Min(2, expected.Length), Physics2D.RaycastNonAlloc(Vector2.Zero, new Vector2(1f, 0f), buffer, 10f, mask));
    }

    [Fact]
    public void ASwitchedOffColliderIsNotHitByRays()
    {
        var wall = Box("Wall", new Vector2(2f, 0f), Vector2.One);
        host.Step(1, Step);
        wall.GetComponent<BoxCollider2D>()!.Enabled = false;

        Assert.Empty(Physics2D.RaycastAll(Vector2.Zero, new Vector2(1f, 0f), 10f));
    }

    [Fact]
    public void NothingMovesWhileTimeIsFrozen()
    {
        var body = Body("Faller", Vector2.Zero);
        Time.TimeScale = 0f;
        host.Step(30, Step);
        Assert.Equal(Vector2.Zero, body.Transform.Position);
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector2 obj) => 0;
    }
}
