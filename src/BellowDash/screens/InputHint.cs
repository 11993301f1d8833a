namespace Velmo.InGame.View;

/// <summary>How the title and the tutorial tell the player to jump with the voice source in use.</summary>
public sealed record InputHint(string Title, string Jump, string Higher, string Check)
{
    public static readonly InputHint Voice = new(
        "Press PLAY, then make some noise: your voice makes the runner jump!",
        "Make a sound\nto jump",
        "Louder jumps go\nhigher and faster",
        "Too quiet or too jumpy? Microphone on the title picks and calibrates it.");

    public static readonly InputHint Keys = new(
        "Press PLAY, then hold space or the mouse button: hold longer to jump higher!",
        "Press space\nor click to jump",
        "Hold longer to jump\nhigher and faster",
        "Rather use your voice? Microphone on the title picks one.");

    public static readonly InputHint Gamepad = new(
        "Press PLAY, then pull a trigger: pull harder to jump higher!",
        "Pull a trigger\nto jump",
        "Pull harder to jump\nhigher and faster",
        "Rather use your voice? Microphone on the title picks one.");

    /// <summary>The hint for the source in use: the voice unless a stand-in control was chosen.</summary>
    public static InputHint For(VoiceSourceKind? standIn) => standIn switch
    {
        VoiceSourceKind.Keys => Keys,
        VoiceSourceKind.Gamepad => Gamepad,
        _ => Voice,
    };
}
