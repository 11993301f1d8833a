/*
 * Plays a synthesised recording into a run and checks that it scores, lands several times and ends
 * in a fall. The temporary folder holds the recording and its intermediate files until Dispose.
 */
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.InGame;

namespace BellowDash.Tests.Run;

/// <summary>A whole run played by a recorded voice: shouts made with espeak-ng and sox, heard through the WAV microphone.</summary>
public sealed class VoiceWavRunTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("bellowdash-voice-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ShoutsCarryTheRunnerOverGapsForGPointsUntilItFallsToTheDeadHeight()
    {
        var wav = VoiceWav.Shouts(Path.Combine(folder, "voice.wav"), lead: 1.5, shouts: 16, every: 1.0);
        using var run = new RunWorld();
        // The recording replaces the microphone before the reset and the start, so the run hears
        // it from its first frame. It holds 1.5 + 16 × 1 = 17.5 seconds.
        AudioSystem.For(run.Game.World).Microphones.UseDriver(new WavFileMicrophone(wav));
        GameRandom.Seed(1);
        run.Flow.ResetGame(false);
        run.StepSeconds(0.6f);

        run.Start();
        var landings = 0;
        var wasGround = true;
        var ended = run.Game.Host.StepUntil(
            () =>
            {
                // A landing is a change from air to ground. Starting with wasGround true keeps the
                // runner's first footing from counting.
                landings += run.Player.IsGround && !wasGround ? 1 : 0;
                wasGround = run.Player.IsGround;
                return run.Player.IsDie;
            },
            60 * 40);

        Assert.True(ended, "the run did not end within 40 s");
        Assert.True(run.Flow.CurrentScore >= 5, $"only {run.Flow.CurrentScore} G-Points");
        Assert.True(landings >= 3, $"only {landings} landings");
        Assert.Equal(GameState.GameOver, run.Flow.GameState);
        Assert.True(run.Popup(Velmo.Key.Popup.Result).IsOpen);
        Assert.True(run.Player.Transform.Position.Y <= RunWorld.Config.deadPosY);
    }
}
