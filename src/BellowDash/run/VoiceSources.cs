using Velmo.Engine.Audio;
using Velmo.Engine.Storage;

namespace Velmo.InGame;

/// <summary>
/// The voice sources a player can pick from and the one picked, kept in the stored preferences. A choice that is
/// not listed at the next start (a headset left at work) falls back to the system's default device; the choice
/// itself stays stored, so the headset is used again once it is back.
/// </summary>
public static class VoiceSources
{
    public const string PrefsKey = "voiceSource";

    /// <summary>Everything the picker offers, the system's default microphone first.</summary>
    public static IReadOnlyList<VoiceSource> List()
    {
        var devices = Microphone.Devices;
        var sources = new VoiceSource[devices.Count];
        for (var i = 0; i < devices.Count; i++)
        {
            sources[i] = new VoiceSource(VoiceSourceKind.Microphone, devices[i]);
        }

        return sources;
    }

    /// <summary>The stored choice, listed or not; null when the player never picked one.</summary>
    public static VoiceSource? Stored => Prefs.HasKey(PrefsKey) ? VoiceSource.FromId(Prefs.GetString(PrefsKey)) : null;

    /// <summary>The source in use: the stored choice when it is listed, else the first listed; null when none is.</summary>
    public static VoiceSource? Current()
    {
        var sources = List();
        if (sources.Count == 0)
        {
            return null;
        }

        var stored = Stored;
        return stored is not null && sources.Contains(stored) ? stored : sources[0];
    }

    public static void Choose(VoiceSource source) => Prefs.SetString(PrefsKey, source.Id);
}
