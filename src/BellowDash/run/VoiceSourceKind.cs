namespace Velmo.InGame;

/// <summary>What a voice source is: a capture device, or a control that stands in for the voice.</summary>
public enum VoiceSourceKind
{
    Microphone,

    /// <summary>Space or the mouse button, held: the longer the hold, the louder (see <see cref="HeldLoudness"/>).</summary>
    Keys,

    /// <summary>A gamepad's analogue trigger: its pressure is the loudness.</summary>
    Gamepad,
}
