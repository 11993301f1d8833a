using Velmo.Engine.Audio;
using Velmo.Engine.Storage;

namespace Velmo.InGame;

/// <summary>
/// The voice sources a player can pick from and the one picked, kept in the stored preferences. A microphone that
/// is not listed at the next start (a headset left at work) falls back to the system's default device; the choice
/// itself stays stored, so the headset is used again once it is back. The held keys and the gamepad trigger are
/// always offered, after the microphones, but never chosen for the player: without a microphone and without a
/// choice there is no source, and the run says the microphone is missing.
/// </summary>
public static class VoiceSources
{
    public const string PrefsKey = "voiceSource";

    /// <summary>Everything the picker offers: the microphones, the system's default first, then the keys and the gamepad.</summary>
    public static IReadOnlyList<VoiceSource> List()
    {
        var devices = Microphone.Devices;
        var sources = new VoiceSource[devices.Count + 2];
        for (var i = 0; i < devices.Count; i++)
        {
            sources[i] = new VoiceSource(VoiceSourceKind.Microphone, devices[i]);
        }

        sources[devices.Count] = VoiceSource.Keys;
        sources[devices.Count + 1] = VoiceSource.Gamepad;
        return sources;
    }

    /// <summary>The stored choice, listed or not; null when the player never picked one.</summary>
    public static VoiceSource? Stored => Prefs.HasKey(PrefsKey) ? VoiceSource.FromId(Prefs.GetString(PrefsKey)) : null;

    /// <summary>The source in use: the stored choice when it is listed, else the first microphone; null when none is.</summary>
    public static VoiceSource? Current()
    {
        var stored = Stored;
        if (stored is { IsVoice: false })
        {
            // Always listed; the run asks every frame, so the device list is not built for it.
            return stored;
        }

        var devices = Microphone.Devices;
        if (devices.Count == 0)
        {
            return null;
        }

        return stored is not null && devices.Contains(stored.Name) ? stored : new VoiceSource(VoiceSourceKind.Microphone, devices[0]);
    }

    /// <summary>The control chosen in place of the voice; null when a microphone is (or nothing was chosen). Cheap enough for every frame.</summary>
    public static VoiceSourceKind? StandIn => Prefs.GetString(PrefsKey) switch
    {
        VoiceSource.KeysId => VoiceSourceKind.Keys,
        VoiceSource.GamepadId => VoiceSourceKind.Gamepad,
        _ => null,
    };

    public static void Choose(VoiceSource source) => Prefs.SetString(PrefsKey, source.Id);
}
