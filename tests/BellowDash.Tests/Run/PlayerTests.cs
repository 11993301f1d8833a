/*
 * Drives the runner through whole runs and checks jumping, speed, landing, dying, scoring, jump
 * dust and reset. Most tests call StartRunning, then feed a loudness straight to Player.OnMovement
 * or place the runner by hand, step frames and read its body, the flow state and the popups. One
 * test goes through the scripted microphone instead. Expected values are computed from the shared
 * Config, so tuning changes carry over, and some tests overwrite Config fields to isolate one
 * effect. Each test has its own RunWorld, disposed afterwards.
 */
using System.Numerics;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.InGame;
using Velmo.InGame.Entity;
using Velmo.InGame.Manager;

namespace BellowDash.Tests.Run;

public sealed class PlayerTests : IDisposable
{
    private readonly RunWorld run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Looked up in the scene on each access, so it is not a reference kept from an earlier scene.
    /// </summary>
    private Player Player => run.Player;

    private Vector2 Velocity => Player.RigidBody!.Velocity;

    private static ConfigDataObject Config => RunWorld.Config;

    /// <summary>
    /// Leaves the runner moving on the start ground with the game state started; the ten frames
    /// give it time to touch down, which the assertion confirms.
    /// </summary>
    private void StartRunning()
    {
        run.Start();
        run.Step(10);
        Assert.True(Player.IsGround);
    }

    /// <summary>
    /// The threshold is inclusive: exactly jumpMinLoudness jumps, 0.01 below it leaves both
    /// velocity components as they were while running.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-0.01f, false)]
    public void AJumpNeedsAtLeastTheMinimumLoudness(float offset, bool jumps)
    {
        StartRunning();
        var loudness = Config.jumpMinLoudness + offset;

        Player.OnMovement(loudness);

        Assert.Equal(jumps, Player.IsJump);
        var expectedUp = jumps ? loudness / Config.jumpMaxLoudness * Config.jumpMaxPower : 0f;
        Assert.Equal(expectedUp, Velocity.Y, 3);
        // The bonus is full at half of jumpMaxLoudness, hence the 0.5. One decimal is enough here
        // because the same call also takes off a frame of deceleration.
        var expectedSpeed = jumps ? loudness / (Config.jumpMaxLoudness * 0.5f) * Config.addMoveSpeed + Config.moveSpeed : Config.moveSpeed;
        Assert.Equal(expectedSpeed, Velocity.X, 1);
    }

    [Fact]
    public void AShoutIntoTheMicrophoneJumpsAndTheRoomDoesNot()
    {
        StartRunning();
        // The sound is queued after the source has begun to play, so the silence and the shout are
        // heard in order.
        Assert.True(run.Game.Host.StepUntil(() => SceneObject.FindObjectOfType<Velmo.Engine.Audio.AudioSource>()!.IsPlaying, 120));
        run.Silence(0.3f);
        run.StepSeconds(0.3f);
        Assert.False(Player.IsJump);

        // Amplitude 0.15 reads as loudness 15 at the default sensitivity, the middle of the range
        // asserted below.
        run.Say(0.15f, 0.2f);
        Assert.True(run.Game.Host.StepUntil(() => Player.IsJump, 20));
        Assert.True(Velocity.Y > 0f);
        Assert.InRange(Player.CurrentJumpLoudness, 14f, 16f);
    }

    [Fact]
    public void InTheAirOnlyAVoiceAsLoudAsTheTakeOffGivesAnotherImpulse()
    {
        StartRunning();
        var takeOff = Config.jumpMaxLoudness * 0.5f;
        Player.OnMovement(takeOff);
        run.Step(6);
        var falling = Velocity.Y;

        // Half a unit quieter than the take-off must change neither the vertical speed nor the
        // remembered loudness; the equal loudness further down is enough for a new impulse.
        Player.OnMovement(takeOff - 0.5f);
        Assert.Equal(falling, Velocity.Y, 3);
        Assert.Equal(takeOff, Player.CurrentJumpLoudness);

        Player.OnMovement(takeOff);
        Assert.True(Velocity.Y > falling);
    }

    [Fact]
    public void TwoUnitsAboveTheBaseAnImpulseGivesAtMostHalf()
    {
        StartRunning();
        Player.OnMovement(Config.jumpMaxLoudness);
        // Without gravity the height stays put, and the fall of -50 shows that an impulse replaces
        // the vertical speed: were it added, the result could not be exactly half of jumpMaxPower.
        Player.RigidBody!.GravityScale = 0f;
        Player.RigidBody.Velocity = Player.RigidBody.Velocity with { Y = -50f };
        Player.Transform.Position = Player.Transform.Position with { Y = Player.DefaultYPos + 2f };

        Player.OnMovement(Config.jumpMaxLoudness);

        Assert.Equal(Config.jumpMaxPower * 0.5f, Velocity.Y, 3);
    }

    [Fact]
    public void HalfTheFullLoudnessGivesTheWholeBonusWhichDecaysToTheBaseSpeed()
    {
        StartRunning();
        // A known deceleration makes the decay countable: 10 units per second is 1/6 of a unit per
        // frame.
        Config.moveDeceleration = 10f;

        Player.OnMovement(Config.jumpMaxLoudness * 0.5f);

        // The same call already decays one frame's worth.
        Assert.Equal(Config.moveSpeed + Config.addMoveSpeed - Config.moveDeceleration * Time.DeltaTime, Velocity.X, 3);

        run.Step(12);
        // One frame from the call plus twelve steps make 13 frames, so about 2.17 units are gone.
        Assert.Equal(Config.moveSpeed + Config.addMoveSpeed - Config.moveDeceleration * 13f / 60f, Velocity.X, 2);

        // Now 25 frames have passed, worth about 4.17 units. The bonus must be used up by then,
        // and the speed must stop at moveSpeed instead of dropping below it.
        run.Step(12);
        Assert.Equal(Config.moveSpeed, Velocity.X, 3);
    }

    [Fact]
    public void AGoodShoutAtTheEdgeLandsOnTheNextSegmentWhichLaysOneMore()
    {
        StartRunning();
        var laid = run.Map.GroundDataList.Count;
        Assert.True(run.Game.Host.StepUntil(() => Player.Transform.Position.X > -1.2f, 200));

        // The same loudness on eight successive frames keeps lifting the runner, since a voice
        // equal to the take-off gives another impulse in the air.
        for (var i = 0; i < 8; i++)
        {
            Player.OnMovement(Config.jumpMaxLoudness * 0.6f);
            run.Step();
        }

        Assert.True(run.Game.Host.StepUntil(() => Player.IsGround && !Player.IsJump, 120));
        Assert.Equal(GameState.Game, run.Flow.GameState);
        Assert.Equal(laid + 1, run.Map.GroundDataList.Count);
        Assert.False(run.Map.GroundDataList[1].isFirstEnterPlayer);
        // Landing moves the base height to the new segment, so later impulses are measured from
        // there.
        Assert.Equal(Player.Transform.LocalPosition.Y, Player.DefaultYPos);
        Assert.Equal(PlayerAnimation.AnimationState.Landing, SceneObject.FindObjectOfType<PlayerAnimation>()!.State);
    }

    [Fact]
    public void RunningIntoTheSideOfASegmentEndsTheRunAndTheResultOpensOnlyAtTheDeadHeight()
    {
        StartRunning();

        // No voice: the runner drops off the start ground and meets the next segment's side in the gap.
        Assert.True(run.Game.Host.StepUntil(() => run.Flow.GameState == GameState.GameOver, 300));
        // The side hit ends the run while the runner is still above the dead height; the result
        // has to wait for the fall.
        Assert.True(Player.Transform.Position.Y > Config.deadPosY);
        Assert.Equal(Vector2.Zero, Velocity);
        Assert.False(run.Popup(Velmo.Key.Popup.Result).IsOpen);
        Assert.Equal(PlayerAnimation.DieStart, SceneObject.FindObjectOfType<PlayerAnimation>()!.skeletonAnimation!.AnimationName);

        Assert.True(run.Game.Host.StepUntil(() => run.Popup(Velmo.Key.Popup.Result).IsOpen, 200));
        Assert.True(Player.IsDie);
        Assert.True(Player.Transform.Position.Y <= Config.deadPosY);
        Assert.Equal(1, run.Popup(Velmo.Key.Popup.Result).OpenCount);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(3.4f)]
    [InlineData(5f)]
    [InlineData(7.5f)]
    [InlineData(10f)]
    [InlineData(14f)]
    [InlineData(20f)]
    public void AFallFromAnyHeightOntoTheTopOfASegmentIsALanding(float height)
    {
        StartRunning();
        // The jump sets IsJump, which the wait below needs: it ends when landing clears the flag.
        // The runner is then moved above the segment by hand.
        Player.OnMovement(Config.jumpMaxLoudness);
        run.Step();
        Player.Transform.Position = new Vector2(-15f, RunTemplates.Surface + height);
        Player.RigidBody!.Velocity = new Vector2(Config.moveSpeed, 0f);

        // Stopping on a lost run as well lets the state assertion report a fall wrongly taken for
        // a side hit.
        Assert.True(run.Game.Host.StepUntil(() => !Player.IsJump || run.Flow.GameState != GameState.Game, 300));

        Assert.Equal(GameState.Game, run.Flow.GameState);
        Assert.True(Player.IsGround);
        Assert.Equal(RunTemplates.Surface, Player.boxCollider!.Bounds.Min.Y, 1);
    }

    /// <summary>
    /// The fastest case moves 40 / 60, about 0.67 units a frame, so the contact has to be found
    /// within a step and not just at its end.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5.5f, 0f)]
    [InlineData(0.5f, 8.5f, 6f)]
    [InlineData(1.2f, 8.5f, -8f)]
    [InlineData(1.2f, 30f, -30f)]
    [InlineData(0.1f, 40f, 0f)]
    public void RunningIntoTheSideOfAHigherSegmentEndsTheRunAtAnySpeed(float feet, float speedX, float speedY)
    {
        StartRunning();
        Player.OnMovement(Config.jumpMaxLoudness);
        run.Step();
        var wall = run.Pools.Pop(Velmo.Key.Pool.Ground(3, 1), run.Map.groundParent)!;
        // The wall's left side is at x = -9 and the runner starts one unit before it.
        wall.Transform.LocalPosition = new Vector2(-9f, 2 * MapGenerator.CellInterval);
        Player.Transform.Position = new Vector2(-10f, RunTemplates.Surface + feet);
        Player.RigidBody!.Velocity = new Vector2(speedX, speedY);

        Assert.True(run.Game.Host.StepUntil(() => run.Flow.GameState == GameState.GameOver || !Player.IsJump, 60));

        Assert.Equal(GameState.GameOver, run.Flow.GameState);
        // The runner's front may sink at most 0.05 into the wall, so it neither passes through nor
        // stops deep inside.
        Assert.True(Player.boxCollider!.Bounds.Max.X <= -9f + 0.05f);
    }

    [Fact]
    public void ASideHitAboveALowerSegmentStillFallsToTheDeadHeight()
    {
        StartRunning();
        var wall = run.Pools.Pop(Velmo.Key.Pool.Ground(3, 1), run.Map.groundParent)!;
        // The wall hangs 1.5 units ahead while the start ground is still underneath, so the dead
        // runner has to fall through ground that would normally carry it.
        wall.Transform.LocalPosition = new Vector2(Player.Transform.Position.X + 1.5f, 1.05f);

        Assert.True(run.Game.Host.StepUntil(() => run.Flow.GameState == GameState.GameOver, 120));
        Assert.True(run.Game.Host.StepUntil(() => run.Popup(Velmo.Key.Popup.Result).IsOpen, 200), "the runner came to rest on the start ground");
        Assert.True(Player.IsDie);

        // Continuing must give back a working collider, or the runner would drop through its start
        // ground again.
        run.Flow.ContinueGame();
        run.StepSeconds(0.5f);
        Assert.True(Player.boxCollider!.Enabled);
        Assert.True(Player.IsGround);
        Assert.Equal(Player.StartPosition.Y, Player.Transform.Position.Y, 2);
    }

    [Fact]
    public void FallingIntoAGapOpensTheResultTheMomentTheDeadHeightIsReached()
    {
        StartRunning();
        // With no forward speed the runner falls straight down the gap and touches no side, so
        // dying comes from the height alone.
        Config.moveSpeed = 0f;
        Player.RigidBody!.Velocity = Vector2.Zero;
        Player.Transform.Position = new Vector2(0.525f, 0.5f);

        Assert.True(run.Game.Host.StepUntil(() => Player.IsDie, 200));

        Assert.Equal(GameState.GameOver, run.Flow.GameState);
        Assert.True(run.Popup(Velmo.Key.Popup.Result).IsOpen);
        // The height is checked once per frame, so the runner may be up to 0.7 below the limit
        // when it is noticed.
        Assert.InRange(Player.Transform.Position.Y, Config.deadPosY - 0.7f, Config.deadPosY);
        Assert.Equal(Vector2.Zero, Velocity);
    }

    [Fact]
    public void AGPointScoresOnceAndNothingWhileTheTutorialIsOpen()
    {
        StartRunning();
        var first = run.Map.GPointsList[0].gPointList[1];
        // No speed and no gravity: the runner stays where it is placed, and contact with the point
        // depends on the positions set here.
        Config.moveSpeed = 0f;
        Player.RigidBody!.GravityScale = 0f;
        Player.RigidBody.Velocity = Vector2.Zero;

        run.Flow.GameState = GameState.Tutorial;
        Player.Transform.Position = first.Transform.Position - new Vector2(0f, 0.45f);
        run.Step(2);
        Assert.Equal(0, run.Flow.CurrentScore);
        Assert.True(first.visualObject!.ActiveSelf);

        run.Flow.GameState = GameState.Game;
        // Moving away first makes the return a new contact; staying on the point would not enter
        // it again.
        Player.Transform.Position = new Vector2(-5f, 0.065f);
        run.Step(2);
        Player.Transform.Position = first.Transform.Position - new Vector2(0f, 0.45f);
        run.Step(2);
        Assert.Equal(1, run.Flow.CurrentScore);
        Assert.False(first.visualObject.ActiveSelf);
        Assert.True(first.getEffectObject!.ActiveSelf);

        // A third visit finds the point already collected, so the score stays at 1.
        Player.Transform.Position = new Vector2(-5f, 0.065f);
        run.Step(2);
        Player.Transform.Position = first.Transform.Position - new Vector2(0f, 0.45f);
        run.Step(2);
        Assert.Equal(1, run.Flow.CurrentScore);
    }

    [Fact]
    public void EveryImpulseSpawnsOneParticleThatReturnsASecondLater()
    {
        StartRunning();
        var holder = run.Pools.Transform.Find(Velmo.Key.Pool.PlayerJumpParticle)!;
        var idle = holder.ChildCount;

        var spawned = new List<PlayerJumpParticle>();
        for (var i = 0; i < 5; i++)
        {
            Player.OnMovement(Config.jumpMaxLoudness);
            // Single throws unless exactly one new particle appeared, which checks one per
            // impulse.
            spawned.Add(SceneObject.FindObjectsOfType<PlayerJumpParticle>().Single(p => !spawned.Contains(p)));
            run.Step();
        }

        Assert.Equal(idle - 5, holder.ChildCount);
        Assert.All(spawned, p => Assert.Null(p.Transform.Parent));

        // The oldest particle is now 5 frames + 0.9 s, about 0.98 s old, and still shown. After
        // 0.2 s more the newest is about 1.12 s old, so all five are back in the pool.
        run.StepSeconds(0.9f);
        Assert.All(spawned, p => Assert.True(p.SceneObject.ActiveSelf));
        run.StepSeconds(0.2f);
        Assert.All(spawned, p =>
        {
            Assert.False(p.SceneObject.ActiveSelf);
            Assert.Same(holder, p.Transform.Parent);
        });
    }

    [Fact]
    public void AVoiceThatKeepsRisingForASecondShowsDustEveryFrameFromTheWarmPool()
    {
        StartRunning();
        var created = run.Pools.CreatedCountOf(Velmo.Key.Pool.PlayerJumpParticle);

        for (var i = 0; i < 60; i++)
        {
            // No step before the first call, so 60 calls span 59 frames, about 0.98 s, and the
            // first particle has not yet returned when all 60 are counted.
            if (i > 0)
            {
                run.Step();
            }

            // Each value is 0.25 above the last, so every call is loud enough for another impulse
            // in the air.
            Player.OnMovement(Config.jumpMinLoudness + i * 0.25f);
        }

        Assert.Equal(60, SceneObject.FindObjectsOfType<PlayerJumpParticle>().Count);
        // An unchanged count proves that the pool was stocked for this peak and nothing was
        // created during play.
        Assert.Equal(created, run.Pools.CreatedCountOf(Velmo.Key.Pool.PlayerJumpParticle));
    }

    [Fact]
    public void AResetPutsTheRunnerBackStandingAtItsStart()
    {
        StartRunning();
        Player.OnMovement(Config.jumpMaxLoudness);
        // Resets in mid-jump, so position, speed, loudness, clip and gauge all have something to
        // restore.
        run.Step(20);

        run.Flow.ResetGame(true);
        run.Step();

        Assert.Equal(Player.StartPosition, Player.Transform.Position);
        Assert.Equal(Vector2.Zero, Velocity);
        Assert.True(Player.IsGround);
        Assert.False(Player.IsJump);
        Assert.Equal(0f, Player.CurrentJumpLoudness);
        Assert.Equal(PlayerAnimation.AnimationState.Stand, SceneObject.FindObjectOfType<PlayerAnimation>()!.State);
        Assert.False(Player.gaugeBar!.SceneObject.ActiveSelf);
    }
}
