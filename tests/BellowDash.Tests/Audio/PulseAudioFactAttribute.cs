namespace BellowDash.Tests.Audio;

/// <summary>A test that needs the private PulseAudio server: skipped, with the reason, where it cannot start.</summary>
public sealed class PulseAudioFactAttribute : FactAttribute
{
    public PulseAudioFactAttribute()
    {
        if (PulseAudioSession.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}
