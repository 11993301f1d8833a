/*
 * Checks how the microphone option string is turned into a capture driver. Accepted forms are
 * tested for the exact driver type they give, a real temporary WAV file is opened through the
 * "file:" form, and malformed values must fail both validation and creation.
 */
using Velmo.Engine.Audio;
using Velmo.Engine.Core;
using Velmo.Engine.Desktop.Audio;

namespace BellowDash.Tests.Audio;

public sealed class MicrophoneOptionTests
{
    [Theory]
    [InlineData("default", typeof(OpenAlMicrophone))]
    [InlineData("device:USB Mic", typeof(OpenAlMicrophone))]
    [InlineData("none", typeof(NoMicrophone))]
    [InlineData("keys", typeof(OpenAlMicrophone))]
    [InlineData("gamepad", typeof(OpenAlMicrophone))]
    [InlineData("file:/no/such/voice.wav", typeof(NoMicrophone))]
    public void EachFormPicksItsMicrophone(string option, Type expected)
    {
        // Capture starts before the driver is created, as the message is logged during creation.
        // An unreadable file falls back to no microphone with a log entry, whereas "none" gives
        // the same type silently.
        using var log = Log.Capture();

        using var driver = MicrophoneOption.CreateDriver(option);

        Assert.IsType(expected, driver);
        Assert.Equal(option.StartsWith("file:", StringComparison.Ordinal), log.Contains("cannot be read"));
    }

    [Fact]
    public void AReadableFileBecomesTheOnlyDevice()
    {
        var path = Path.Combine(Path.GetTempPath(), $"voice-{Guid.NewGuid():N}.wav");
        // 2205 samples at 22050 Hz make a tenth of a second of silence.
        File.WriteAllBytes(path, WavFile.Write(AudioClip.FromSamples("v", new float[2205], 1, 22050)));
        try
        {
            using var driver = MicrophoneOption.CreateDriver("file:" + path);

            Assert.Equal(new[] { Path.GetFileName(path) }, Assert.IsType<WavFileMicrophone>(driver).DeviceNames);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// A prefix with nothing after it is refused, and matching is case-sensitive, so "Default"
    /// fails where "default" passes.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("device:")]
    [InlineData("file:")]
    [InlineData("loud")]
    [InlineData("Default")]
    public void OtherValuesAreRefused(string option)
    {
        Assert.False(MicrophoneOption.IsValid(option));
        Assert.Throws<ArgumentException>(() => MicrophoneOption.CreateDriver(option));
    }
}
