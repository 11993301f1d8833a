using Velmo.Engine.Audio;
using Velmo.InGame;
using Velmo.Engine.Core;
using Velmo.InGame.Entity;
using Velmo.InGame.Manager;

namespace BellowDash.Bench.Run;

/// <summary>
/// A player who watches the ground and shouts: standing on a segment, it looks at the gap and the height of the
/// next one, picks a shout for them (how loud, how long, how far before the edge) and shouts when it gets there,
/// give or take a random timing error. The voice is a square wave into the scripted microphone, so the whole
/// voice path runs: loudness is amplitude × 100 at the default sensitivity.
/// </summary>
public sealed class ShouterBot
{
    public const int Rate = 44100;
    public const int Fps = 60;
    public const int SamplesPerFrame = Rate / Fps;

    private const float Cell = MapGenerator.CellInterval;

    private readonly ScriptedMicrophone microphone;
    private readonly Random timing;
    private readonly float timingError;
    private readonly float[] voice = new float[SamplesPerFrame];
    private readonly float[] quiet = new float[SamplesPerFrame];
    private Ground? planned;
    private float shoutAtX;
    private Shout shout;
    private int shoutFrame = -1;
    private bool wasGround = true;
    private Ground? lastLanded;

    /// <param name="timingError">Largest error of a shout's timing in seconds, early or late, uniformly drawn.</param>
    public ShouterBot(ScriptedMicrophone microphone, int seed, float timingError)
    {
        this.microphone = microphone;
        timing = new Random(seed);
        this.timingError = timingError;
    }

    public int Shouts { get; private set; }

    /// <summary>Landings on a segment other than the one landed on before.</summary>
    public int LandedSegments { get; private set; }

    /// <summary>The gap (cells) and climb (levels) of the last jump planned: where a run that ends fell.</summary>
    public (int Gap, int Climb) LastAttempt { get; private set; }

    public static Player Player => PlayerHolder.Get();

    /// <summary>Forgets the segment it last landed on and any shout under way (a reset or continue rebuilt the map).</summary>
    public void Forget()
    {
        planned = null;
        lastLanded = null;
        shoutFrame = -1;
        wasGround = true;
    }

    /// <summary>Decides, speaks one frame's worth of voice and steps the host.</summary>
    public void Frame(Velmo.Engine.Hosting.HeadlessHost host)
    {
        Speak();
        host.Step();
        CountLanding();
    }

    /// <summary>Decides and speaks one frame's worth of voice, for the frame about to run.</summary>
    public void Speak()
    {
        var player = Player;
        if (InGameManagerTable.FlowManager?.GameState == GameState.Game && !player.IsDie)
        {
            Plan(player);
        }

        // Nothing is spoken while no one listens (the recording runs only during play).
        if (microphone.Pending <= SamplesPerFrame * 2)
        {
            microphone.Say(NextVoice());
        }
    }

    /// <summary>Counts a landing in the frame just run.</summary>
    public void CountLanding() => CountLanding(Player);

    private void Plan(Player player)
    {
        if (shoutFrame >= 0)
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
                    shout = Shout.For(gap, climb);
                    var error = (float)(timing.NextDouble() * 2.0 - 1.0) * timingError;
                    shoutAtX = here.Max.X - shout.Before + error * player.RigidBody!.Velocity.X;
                    LastAttempt = (gap, climb);
                    break;
                }
            }
        }

        // A late shout still comes, even after the runner has walked off the edge.
        if (planned is not null && x >= shoutAtX)
        {
            planned = null;
            shoutFrame = 0;
            Shouts++;
        }
    }

    private float[] NextVoice()
    {
        if (shoutFrame < 0)
        {
            return quiet;
        }

        var amplitude = shout.Amplitude(shoutFrame);
        for (var i = 0; i < voice.Length; i++)
        {
            voice[i] = (i / 50) % 2 == 0 ? amplitude : -amplitude;
        }

        shoutFrame = ++shoutFrame >= Shout.Envelope.Length ? -1 : shoutFrame;
        return voice;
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
