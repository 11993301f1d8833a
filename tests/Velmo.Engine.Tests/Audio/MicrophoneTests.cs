/*
 * Checks recording through the static Microphone calls: device lookup, write position, looping,
 * clip reuse, timeouts and unplugging. Each test first installs a driver with Use, because the
 * static calls then act on that driver, and only afterwards starts a recording. Scripted drivers
 * decide what is heard and when, and host steps move the recording forward. Tests then read the
 * write position, the clip's data or the captured log. A null device name stands for the default
 * device throughout.
 */
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Hosting;

namespace Velmo.Engine.Tests.Audio;

public sealed class MicrophoneTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Installs the driver in this host's world and returns its microphones, whose timeouts and
    /// last failure the timeout test reads.
    /// </summary>
    private Microphones Use(IMicrophoneDriver driver)
    {
        var microphones = AudioSystem.For(host.World).Microphones;
        microphones.UseDriver(driver);
        return microphones;
    }

    [Fact]
    public void WithoutAMicrophoneThereAreNoDevicesAndNothingRecords()
    {
        Use(new NoMicrophone());
        using var log = Log.Capture();

        Assert.Empty(Microphone.Devices);
        // A missing device is not an exception: Start logs it and returns null, and the queries
        // answer false and 0.
        Assert.Null(Microphone.Start(null, true, 1, 44100));
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Assert.True(log.Contains("No microphone"));
    }

    [Fact]
    public void TheWritePositionFollowsRealTimeAtTheRecordingRate()
    {
        Use(new ScriptedMicrophone());
        var clip = Microphone.Start(null, true, 2, 16000)!;
        host.Step();

        host.StepSeconds(0.5f);

        Assert.Equal(2 * 16000, clip.Samples);
        Assert.Equal(16000, clip.Frequency);
        Assert.True(Microphone.IsRecording("Scripted Microphone"));
        // Half a second at 16000 Hz is 8000 samples, with 100 allowed either way. The position
        // counts at the requested rate, not the output rate.
        Assert.InRange(Microphone.GetPosition(null), 7900, 8100);
    }

    [Fact]
    public void ALoopingRecordingWrapsAndAOneShotEndsWhenFull()
    {
        Use(new ScriptedMicrophone());
        Microphone.Start(null, true, 1, 8000);
        host.Step();
        host.StepSeconds(1.25f);
        Assert.True(Microphone.IsRecording(null));
        // 1.25 s at 8000 Hz is 10000 samples; less the 8000 of the full clip, that leaves a
        // position near 2000.
        Assert.InRange(Microphone.GetPosition(null), 1800, 2200);

        // Started without ending the loop first, so this recording takes over the same device. It
        // fills after 1 s, and the 1.25 s below passes that point.
        Microphone.Start(null, false, 1, 8000);
        host.Step();
        host.StepSeconds(1.25f);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void WhatIsSaidLandsInTheClipInOrder()
    {
        var microphone = new ScriptedMicrophone();
        Use(microphone);
        var clip = Microphone.Start(null, true, 1, 8000)!;
        microphone.Say(new[] { 0.1f, 0.2f, 0.3f });
        host.Step();
        host.Step();

        var data = new float[4];
        clip.GetData(data, 0);
        // The fourth value shows that the clip stays silent after the three samples that were
        // said.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0f }, data);
    }

    [Fact]
    public void ARestartOfTheSameSizeReusesTheClipAndStartsItSilent()
    {
        var microphone = new ScriptedMicrophone();
        Use(microphone);
        var first = Microphone.Start(null, true, 1, 8000)!;
        microphone.Say(new[] { 0.5f, 0.5f });
        host.Step();
        host.Step();

        Microphone.End(null);
        // Same length and rate as the first, so the same clip object comes back, and anyone still
        // holding the old one sees it cleared. The 2 s request needs a different size and gets
        // another clip.
        var second = Microphone.Start(null, true, 1, 8000)!;
        var other = Microphone.Start(null, true, 2, 8000)!;

        Assert.Same(first, second);
        Assert.NotSame(second, other);
        var data = new float[2];
        second.GetData(data, 0);
        // The first recording put 0.5 in these places, so zeros prove that the reused clip was
        // cleared.
        Assert.Equal(new[] { 0f, 0f }, data);
    }

    [Theory]
    [InlineData(false, "delivered no samples")]
    [InlineData(true, "stopped delivering samples")]
    public void ARecordingWithoutSamplesIsEndedAfterTheTimeoutAndReported(bool deliverFirst, string expected)
    {
        // Stalled from the start in the first case, so no sample ever arrives. In the second, two
        // steps deliver some before the stall, which selects the other timeout and message.
        var microphone = new ScriptedMicrophone { Stalled = !deliverFirst };
        var microphones = Use(microphone);
        using var log = Log.Capture();
        Microphone.Start(null, true, 1, 8000);
        host.Step(2);
        microphone.Stalled = true;
        var timeout = deliverFirst ? microphones.SilenceTimeoutSeconds : microphones.StartTimeoutSeconds;

        // Checks both sides of the limit: still recording 0.2 s before the timeout, then ended
        // about 0.2 s after it.
        host.StepSeconds(timeout - 0.2f);
        Assert.True(Microphone.IsRecording(null));

        host.StepSeconds(0.4f);
        Assert.False(Microphone.IsRecording(null));
        Assert.Contains(expected, microphones.LastFailure);
        Assert.True(log.Contains(expected));
    }

    [Fact]
    public void ASlowStartWithinTheTimeoutIsWaitedFor()
    {
        Use(new ScriptedMicrophone { StartDelaySeconds = 1.5 });
        Microphone.Start(null, true, 1, 8000);

        host.StepSeconds(1.4f);
        // Position 0 while recording means that no sample has arrived yet. The driver starts at
        // 1.5 s, so 1.4 s is too early and 1.7 s is late enough.
        Assert.Equal(0, Microphone.GetPosition(null));

        host.StepSeconds(0.3f);
        Assert.True(Microphone.GetPosition(null) > 0);
    }

    [Fact]
    public void CapturePeriodsDeliverWholeChunks()
    {
        Use(new ScriptedMicrophone { ChunkSamples = 441 });
        Microphone.Start(null, true, 1, 44100);

        for (var i = 0; i < 20; i++)
        {
            host.Step();
            // The clip holds 44100 samples, exactly 100 chunks of 441, so the remainder would stay
            // 0 even across a wrap.
            Assert.Equal(0, Microphone.GetPosition(null) % 441);
        }

        // Zero also passes the remainder check, so this makes sure that something was delivered at
        // all.
        Assert.True(Microphone.GetPosition(null) > 0);
    }

    [Fact]
    public void AWavFileIsHeardLoopedInRealTimeAtTheRecordingRate()
    {
        // 0.1 s at 22050 Hz, recorded at 44100 Hz: every file sample comes out twice, and the file loops.
        var file = AudioClip.FromSamples("voice", Signals.Ramp(2205, 1f / 2205), 1, 22050);
        Use(new WavFileMicrophone(file, "voice.wav"));
        Microphone.GetDeviceCaps(null, out var min, out var max);
        // The device reports the file's own rate as its only one, yet the recording below asks for
        // twice that and still gets it.
        Assert.Equal((22050, 22050), (min, max));

        var clip = Microphone.Start(null, true, 1, 44100)!;
        host.Step();
        host.StepSeconds(0.25f);

        var position = Microphone.GetPosition(null);
        Assert.InRange(position, 44100 / 4 - 800, 44100 / 4 + 800);
        var data = new float[position];
        clip.GetData(data, 0);
        Assert.Equal(0f, data[0]);
        // Recorded sample 1 falls halfway between file samples 0 and 1, so it is interpolated to
        // half a ramp step; recorded sample 2 is file sample 1 itself.
        Assert.Equal(0.5f / 2205, data[1], 5);
        Assert.Equal(1f / 2205, data[2], 5);
        // The file's 2205 samples become 4410 at the doubled rate, so index 4410 is the start of
        // the second pass.
        Assert.Equal(0f, data[4410]);
    }

    [Fact]
    public void AnUnpluggedDevicesRecordingCanStillBeFoundAndEnded()
    {
        var microphone = new ScriptedMicrophone("Desk Mic");
        microphone.PlugIn("Headset");
        Use(microphone);
        var clip = Microphone.Start("Headset", true, 1, 8000);
        host.Step(2);

        microphone.Unplug("Headset");

        Assert.True(Microphone.IsRecording("Headset"));
        Assert.Same(clip, Microphone.GetClip("Headset"));
        // Null means the default, here "Desk Mic", which never recorded. The headset's recording
        // is reachable only by its name, even after it is unplugged.
        Assert.False(Microphone.IsRecording(null));
        Microphone.End("Headset");
        Assert.False(Microphone.IsRecording("Headset"));
    }

    [Fact]
    public void ANamedDeviceThatIsNotThereDoesNotRecord()
    {
        Use(new ScriptedMicrophone("Desk Mic"));

        // An unknown name gives null and does not fall back to the default device.
        Assert.Null(Microphone.Start("Headset", true, 1, 8000));
        Assert.NotNull(Microphone.Start("Desk Mic", true, 1, 8000));
        // Recording by name on the only device also counts as recording on the default.
        Assert.True(Microphone.IsRecording(null));
    }
}
