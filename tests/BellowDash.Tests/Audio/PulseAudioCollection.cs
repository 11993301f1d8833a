namespace BellowDash.Tests.Audio;

/// <summary>The tests that share one private PulseAudio server.</summary>
[CollectionDefinition(Name)]
public sealed class PulseAudioCollection : ICollectionFixture<PulseAudioSession>
{
    public const string Name = "PulseAudio";
}
