using Velmo.Engine.Core;
using Velmo.InGame;
using Velmo.InGame.Entity;
using Velmo.InGame.Manager;

namespace BellowDash.Bench.Run;

/// <summary>
/// A player who watches the ground: standing on a segment, it looks at the gap and the height of the next one,
/// picks what to do for them (how loud or how long, how far before the edge) and does it when it gets there, give
/// or take a random timing error. How it makes the runner jump (a shout, a held key) is the subclass's.
/// </summary>
public abstract class RunBot
{
    public const int Fps = 60;

    private const float Cell = MapGenerator.CellInterval;

    private readonly Random timing;
    private readonly float timingError;
    private Ground? planned;
    private float actAtX;
    private bool wasGround = true;
    private Ground? lastLanded;

    /// <param name="timingError">Largest error of a jump's timing in seconds, early or late, uniformly drawn.</param>
    protected RunBot(int seed, float timingError)
    {
        timing = new Random(seed);
        this.timingError = timingError;
    }

    /// <summary>Jumps begun.</summary>
    public int Jumps { get; private set; }

    /// <summary>Landings on a segment other than the one landed on before.</summary>
    public int LandedSegments { get; private set; }

    /// <summary>The gap (cells) and climb (levels) of the last jump planned: where a run that ends fell.</summary>
    public (int Gap, int Climb) LastAttempt { get; private set; }

    public static Player Player => PlayerHolder.Get();

    /// <summary>Whether a jump is still under way.</summary>
    protected abstract bool IsActing { get; }

    /// <summary>Forgets the segment it last landed on and any jump under way (a reset or continue rebuilt the map).</summary>
    public void Forget()
    {
        planned = null;
        lastLanded = null;
        wasGround = true;
        Stop();
    }

    /// <summary>Decides, acts for one frame and steps the host.</summary>
    public void Frame(Velmo.Engine.Hosting.HeadlessHost host)
    {
        BeforeFrame();
        host.Step();
        CountLanding();
    }

    /// <summary>Decides and gives one frame's input, for the frame about to run (a host that runs its own frames).</summary>
    public void BeforeFrame()
    {
        var player = Player;
        if (InGameManagerTable.FlowManager?.GameState == GameState.Game && !player.IsDie)
        {
            Plan(player);
        }

        Act();
    }

    /// <summary>Counts a landing in the frame just run.</summary>
    public void CountLanding() => CountLanding(Player);

    /// <summary>Chooses the jump for a gap of <paramref name="gap"/> cells and <paramref name="climb"/> levels; returns how far before the edge it starts.</summary>
    protected abstract float Choose(int gap, int climb);

    /// <summary>Starts the chosen jump.</summary>
    protected abstract void Begin();

    /// <summary>Gives this frame's input (voice or keys) before the frame runs.</summary>
    protected abstract void Act();

    /// <summary>Ends any jump under way at once.</summary>
    protected abstract void Stop();

    private void Plan(Player player)
    {
        if (IsActing)
        {
            return;
        }

        var x = player.Transform.Position.X;
        if (player.IsGround && !player.IsJump && planned is null)
        {
            var map = InGameManagerTable.MapGenerator!;
            for (var i = 0; i + 1 < map.GroundList.Count; i++)
            {
                var here = map.GroundList[i].BoxCollider!.Bounds;
                if (x >= here.Min.X && x <= here.Max.X)
                {
                    var next = map.GroundList[i + 1].BoxCollider!.Bounds;
                    var gap = (int)MathF.Round((next.Min.X - here.Max.X) / Cell);
                    var climb = (int)MathF.Round((next.Max.Y - here.Max.Y) / Cell);
                    planned = map.GroundList[i];
                    var before = Choose(gap, climb);
                    var error = (float)(timing.NextDouble() * 2.0 - 1.0) * timingError;
                    actAtX = here.Max.X - before + error * player.RigidBody!.Velocity.X;
                    LastAttempt = (gap, climb);
                    break;
                }
            }
        }

        // A late jump still comes, even after the runner has walked off the edge.
        if (planned is not null && x >= actAtX)
        {
            planned = null;
            Begin();
            Jumps++;
        }
    }

    private void CountLanding(Player player)
    {
        if (player.IsGround && !wasGround)
        {
            var under = SegmentUnder(player.Transform.Position.X);
            if (under is not null && under != lastLanded)
            {
                LandedSegments++;
                lastLanded = under;
            }
        }

        wasGround = player.IsGround;
    }

    private static Ground? SegmentUnder(float x)
    {
        var map = InGameManagerTable.MapGenerator!;
        foreach (var ground in map.GroundList)
        {
            var bounds = ground.BoxCollider!.Bounds;
            if (x + 0.3f >= bounds.Min.X && x - 0.3f <= bounds.Max.X)
            {
                return ground;
            }
        }

        return null;
    }

    private static class PlayerHolder
    {
        private static Player? player;

        public static Player Get() => player.IsAlive() ? player : player = SceneObject.FindObjectOfType<Player>()!;
    }
}
