namespace Velmo.InGame;

/// <summary>One entry of the voice picker: where the loudness of a run comes from.</summary>
/// <param name="Name">The device name, as the system lists it, or the control's; also what the picker shows.</param>
public sealed record VoiceSource(VoiceSourceKind Kind, string Name)
{
    public const string KeysId = "keys";
    public const string GamepadId = "gamepad";

    private const string MicrophonePrefix = "microphone:";

    public static readonly VoiceSource Keys = new(VoiceSourceKind.Keys, "Space or mouse button");

    public static readonly VoiceSource Gamepad = new(VoiceSourceKind.Gamepad, "Gamepad trigger");

    /// <summary>Whether a microphone is listened to; the other kinds need none.</summary>
    public bool IsVoice => Kind == VoiceSourceKind.Microphone;

    /// <summary>The stored form: the kind and the name, so a source of another kind never stands for a device.</summary>
    public string Id => Kind switch
    {
        VoiceSourceKind.Microphone => MicrophonePrefix + Name,
        VoiceSourceKind.Keys => KeysId,
        VoiceSourceKind.Gamepad => GamepadId,
        _ => throw new ArgumentOutOfRangeException(nameof(Kind), Kind, "A voice source kind without a stored form."),
    };

    /// <summary>The source an <see cref="Id"/> names, or null when it names none this build knows.</summary>
    public static VoiceSource? FromId(string id) => id switch
    {
        KeysId => Keys,
        GamepadId => Gamepad,
        _ when id.StartsWith(MicrophonePrefix, StringComparison.Ordinal) && id.Length > MicrophonePrefix.Length =>
            new VoiceSource(VoiceSourceKind.Microphone, id[MicrophonePrefix.Length..]),
        _ => null,
    };
}
