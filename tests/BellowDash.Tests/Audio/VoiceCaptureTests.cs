using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Audio;
using Velmo.Engine.Hosting;
using Velmo.InGame;
using Velmo.InGame.Manager;
using Velmo.Scenes;
using Xunit.Abstractions;

namespace BellowDash.Tests.Audio;

/// <summary>
/// The whole voice path on real capture: espeak-ng's speech played into PulseAudio's null sink, captured by
/// OpenAL from its monitor, analysed by the voice input frame by frame in real time.
/// </summary>
[Collection(PulseAudioCollection.Name)]
public sealed class VoiceCaptureTests : IDisposable
{
    private readonly ITestOutputHelper output;
    private readonly GameWorld game = new();
    private readonly List<(double At, float Loudness)> heard = new();
    private readonly RealTimeStepper clock;

    private readonly PulseAudioSession pulse;

    public VoiceCaptureTests(PulseAudioSession pulse, ITestOutputHelper output)
    {
        this.pulse = pulse;
        this.output = output;
        clock = new RealTimeStepper(game.Host);
    }

    public void Dispose() => game.Dispose();

    [PulseAudioFact]
    public void SpeechIntoTheSoundServerJumpsAndSilenceDoesNot()
    {
        var speech = Path.Combine(game.Host.DataFolder, "speech.wav");
        var espeak = pulse.Run("espeak-ng", "-a", "180", "-w", speech, "Jump! Jump! Hey, jump higher!");
        espeak.WaitForExit(20000);
        Assert.True(File.Exists(speech), "espeak-ng wrote no file");

        AudioSystem.For(game.World).Microphones.UseDriver(new OpenAlMicrophone());
        game.World.Scenes.Register("VoiceCapture", 97, InGameScene.Build);
        game.LoadScene("VoiceCapture");

        // The state is held by hand here; a runner would run off the start ground and end the run.
        SceneObject.Find("Player")!.SetActive(false);
        game.Step();
        MicroInput.OnMicroInput += loudness => heard.Add((clock.Now, loudness));
        InGameManagerTable.FlowManager!.GameState = GameState.Game;

        // The sound server takes a moment (about 1.5 s here) to deliver its first samples.
        var source = SceneObject.FindObjectOfType<AudioSource>()!;
        using var log = Log.Capture();
        Assert.True(
            clock.RunUntil(() => source.IsPlaying, 10),
            "OpenAL delivered no samples in 10 s: " + string.Join(" | ", log.Entries.Select(e => e.Message)));
        var silenceFrom = clock.Now;
        output.WriteLine($"first samples after {silenceFrom:0.00} s");
        clock.RunFor(1.0);
        var silence = Since(silenceFrom);

        var voiceFrom = clock.Now;
        using var player = pulse.Play(speech);
        Assert.True(clock.RunUntil(() => player.HasExited, 20), "paplay did not finish");
        var voice = Since(voiceFrom);
        var loudAt = heard.Where(h => h.At >= voiceFrom && h.Loudness > ConfigDataObject.Instance!.jumpMinLoudness).Select(h => h.At).ToList();

        var afterFrom = clock.Now + 0.3;
        clock.RunFor(1.3);
        var after = Since(afterFrom);

        var threshold = ConfigDataObject.Instance!.jumpMinLoudness;
        output.WriteLine($"silence max {silence.Max():0.00}, voice max {voice.Max():0.00} with {voice.Count(l => l > threshold)} of {voice.Count} frames over {threshold}, after max {after.Max():0.00}");
        Assert.All(silence, loudness => Assert.True(loudness < threshold, $"silence read {loudness}"));
        Assert.True(voice.Max() > threshold, $"the voice peaked at {voice.Max()}, under {threshold}");
        // The phrase is heard as speech, not as one click: loud at several moments across most of a second. (Counted in
        // time, not frames: a busy machine runs fewer frames over the same phrase.)
        Assert.True(loudAt.Count >= 3 && loudAt[^1] - loudAt[0] >= 0.5,
            $"the voice was loud in {loudAt.Count} frames over {(loudAt.Count > 0 ? loudAt[^1] - loudAt[0] : 0):0.00} s");
        Assert.All(after, loudness => Assert.True(loudness < threshold, $"after the voice read {loudness}"));
    }

    private List<float> Since(double from) => heard.Where(h => h.At >= from).Select(h => h.Loudness).ToList();
}
