/*
 * Covers the stored form of a voice source and how the source in use is chosen from it. FromId is
 * tested alone on strings, while Current and List run against the scripted microphones of a game
 * world, with the choice read from Prefs.
 */
using BellowDash.Tests.Support;
using Velmo.Engine.Storage;
using Velmo.InGame;

namespace BellowDash.Tests.Run;

public sealed class VoiceSourceTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("microphone:Desk Mic", "Desk Mic")]
    [InlineData("microphone:Monitor of USB: Headset", "Monitor of USB: Headset")]
    [InlineData("microphone:", null)]
    [InlineData("key:Space", null)]
    [InlineData("Desk Mic", null)]
    public void AStoredIdNamesAMicrophoneOnlyInItsOwnForm(string id, string? device)
    {
        var source = VoiceSource.FromId(id);

        // A refused id gives no source, so its name compares as null. Only the first colon
        // separates, which keeps "Monitor of USB: Headset" whole.
        Assert.Equal(device, source?.Name);
        if (source is not null)
        {
            Assert.Equal(id, source.Id);
        }
    }

    [Theory]
    [InlineData(null, "Scripted Microphone")]
    [InlineData("microphone:Headset", "Headset")]
    [InlineData("microphone:Left At Work", "Scripted Microphone")]
    [InlineData("not an id at all", "Scripted Microphone")]
    public void TheSourceInUseIsTheListedChoiceElseTheSystemDefault(string? stored, string expected)
    {
        game.Microphone.PlugIn("Headset");
        if (stored is not null)
        {
            Prefs.SetString(VoiceSources.PrefsKey, stored);
        }

        Assert.Equal(expected, VoiceSources.Current()!.Name);
        Assert.Equal(new[] { "Scripted Microphone", "Headset" }, VoiceSources.List().Select(s => s.Name));
    }
}
