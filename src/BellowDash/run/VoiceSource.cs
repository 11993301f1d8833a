namespace Velmo.InGame;

/// <summary>One entry of the voice picker: where the loudness of a run comes from.</summary>
/// <param name="Name">The device name, as the system lists it; also what the picker shows.</param>
public sealed record VoiceSource(VoiceSourceKind Kind, string Name)
{
    private const string MicrophonePrefix = "microphone:";

    /// <summary>The stored form: the kind and the name, so a source of another kind never stands for a device.</summary>
    public string Id => Kind switch
    {
        VoiceSourceKind.Microphone => MicrophonePrefix + Name,
        _ => throw new ArgumentOutOfRangeException(nameof(Kind), Kind, "A voice source kind without a stored form."),
    };

    /// <summary>The source an <see cref="Id"/> names, or null when it names none this build knows.</summary>
    public static VoiceSource? FromId(string id) =>
        id.StartsWith(MicrophonePrefix, StringComparison.Ordinal) && id.Length > MicrophonePrefix.Length
            ? new VoiceSource(VoiceSourceKind.Microphone, id[MicrophonePrefix.Length..])
            : null;
}
