/*
 * Plays the game endlessly by voice and keeps running totals of what happened. Each frame has two
 * halves around the host's step: BeforeFrame decides and queues sound, AfterFrame compares score
 * and ground contact with the frame before. Frame runs both in order, and a caller that steps the
 * host itself must keep that order. Decide only sets the amplitude and the number of frames left
 * to shout; BeforeFrame turns them into samples.
 */
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;
using Velmo.InGame;
using Velmo.InGame.Entity;
using Velmo.InGame.Manager;

namespace BellowDash.Bench.Run;

/// <summary>Shouts at the edge of the segment the runner stands on, for as long as the next one needs.</summary>
public sealed class VoiceBot
{
    private const int SamplesPerFrame = 44100 / 60;

    /// <summary>
    /// Shared by all bots and looked up again once the cached player is no longer alive.
    /// </summary>
    private static Player? player;

    private readonly ScriptedMicrophone microphone;
    private readonly float[] loud = new float[SamplesPerFrame];
    private readonly float[] quiet = new float[SamplesPerFrame];
    private int shoutFrames;
    private float amplitude;
    private int waitFrames;
    /// <summary>
    /// Starts true so that a runner already standing on the ground is not counted as a landing.
    /// </summary>
    private bool wasGround = true;
    private int shouts;
    private int landings;
    private int points;
    private int ends;
    private int continues;
    private int resets;
    private int lastScore;

    public VoiceBot(ScriptedMicrophone microphone) => this.microphone = microphone;

    /// <summary>
    /// Totals since the bot was created; resets and continues do not clear them.
    /// </summary>
    public PlayStats Snapshot() => new(shouts, landings, points, ends, continues, resets);

    /// <summary>One headless frame: the bot's choice and voice, the frame, then what came of it.</summary>
    public void Frame(HeadlessHost host)
    {
        BeforeFrame();
        host.Step();
        AfterFrame();
    }

    /// <summary>Decides (start, continue, reset, shout) and says this frame's samples.</summary>
    public void BeforeFrame()
    {
        var flow = InGameManagerTable.FlowManager!;
        var player = Player;
        Decide(flow, player);

        // The recording only runs during play: nothing is spoken while no one listens.
        if (microphone.Pending > SamplesPerFrame * 2)
        {
        }
        else if (shoutFrames > 0)
        {
            for (var i = 0; i < loud.Length; i++)
            {
                // The sign flips every 50 samples, giving a square wave of 441 Hz.
                loud[i] = (i / 50) % 2 == 0 ? amplitude : -amplitude;
            }

            microphone.Say(loud);
            shoutFrames--;
        }
        else
        {
            microphone.Say(quiet);
        }
    }

    /// <summary>Counts the points and landings of the frame just run.</summary>
    public void AfterFrame()
    {
        var flow = InGameManagerTable.FlowManager!;
        var player = Player;
        if (flow.CurrentScore > lastScore)
        {
            points += flow.CurrentScore - lastScore;
        }

        // Stored even when the score fell, so a drop adds no points and later gains count from the
        // lower value.
        lastScore = flow.CurrentScore;
        // Counts each change from air to ground, including a return to the same segment.
        landings += player.IsGround && !wasGround ? 1 : 0;
        wasGround = player.IsGround;
    }

    public static Player Player => player.IsAlive() ? player : player = SceneObject.FindObjectOfType<Player>()!;

    private void Decide(IngameFlowManager flow, Player player)
    {
        if (waitFrames > 0)
        {
            waitFrames--;
            // Only the last waiting frame can start a run, and only from the title; if play is
            // already going on, the bot just resumes on the next frame.
            if (waitFrames == 0 && flow.GameState == GameState.Title)
            {
                flow.StartGame();
            }

            return;
        }

        if (player.IsDie)
        {
            ends++;
            // Three deaths in a row are continued and the fourth resets the game.
            if (ends % 4 == 0)
            {
                resets++;
                flow.ResetGame(true);
                lastScore = 0;
            }
            else
            {
                continues++;
                flow.ContinueGame();
            }

            // Also keeps the same death from being counted again on the following frames.
            waitFrames = 40;
            return;
        }

        if (flow.GameState != GameState.Game || shoutFrames > 0 || !player.IsGround || player.IsJump)
        {
            return;
        }

        var map = InGameManagerTable.MapGenerator!;
        var x = player.Transform.Position.X;
        for (var i = 0; i < map.GroundList.Count; i++)
        {
            var bounds = map.GroundList[i].BoxCollider!.Bounds;
            if (x < bounds.Min.X || x > bounds.Max.X)
            {
                continue;
            }

            // Shouts only within the last 0.45 units before the edge; further back, the search
            // ends without a shout.
            if (bounds.Max.X - x < 0.45f)
            {
                // The last segment stands in for its own successor, giving climb 0 and a negative
                // gap, hence the weakest and shortest shout.
                var next = i + 1 < map.GroundList.Count ? map.GroundList[i + 1].BoxCollider!.Bounds : bounds;
                var climb = next.Max.Y - bounds.Max.Y;
                var gap = next.Min.X - bounds.Max.X;
                amplitude = climb > 1f || gap > 2.5f ? 0.2f : 0.15f;
                // Height sets the length while height or width sets the loudness: a climb of 2
                // gives 0.2 for 16 frames, a level gap of 3 gives 0.2 for 6.
                shoutFrames = climb > 1.5f ? 16 : climb > 0.5f ? 10 : 6;
                shouts++;
            }

            return;
        }
    }
}
