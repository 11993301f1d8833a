namespace Velmo.InGame;

/// <summary>What a voice source is. Only capture devices today; a held key or a gamepad trigger would join here.</summary>
public enum VoiceSourceKind
{
    Microphone,
}
