using BellowDash.Tests.Support;
using Velmo.Engine.Audio;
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
    [InlineData("keys", "Space or mouse button")]
    [InlineData("gamepad", "Gamepad trigger")]
    [InlineData("microphone:keys", "keys")]
    public void AStoredIdNamesASourceOnlyInItsOwnForm(string id, string? name)
    {
        var source = VoiceSource.FromId(id);

        Assert.Equal(name, source?.Name);
        if (source is not null)
        {
            Assert.Equal(id, source.Id);
            Assert.Equal(id.StartsWith("microphone:", StringComparison.Ordinal), source.IsVoice);
        }
    }

    [Theory]
    [InlineData(null, "Scripted Microphone")]
    [InlineData("microphone:Headset", "Headset")]
    [InlineData("microphone:Left At Work", "Scripted Microphone")]
    [InlineData("not an id at all", "Scripted Microphone")]
    [InlineData("keys", "Space or mouse button")]
    [InlineData("gamepad", "Gamepad trigger")]
    public void TheSourceInUseIsTheListedChoiceElseTheSystemDefault(string? stored, string expected)
    {
        game.Microphone.PlugIn("Headset");
        if (stored is not null)
        {
            Prefs.SetString(VoiceSources.PrefsKey, stored);
        }

        Assert.Equal(expected, VoiceSources.Current()!.Name);
        Assert.Equal(new[] { "Scripted Microphone", "Headset", "Space or mouse button", "Gamepad trigger" }, VoiceSources.List().Select(s => s.Name));
    }

    [Theory]
    [InlineData(null, null, null)]
    [InlineData("microphone:Headset", null, null)]
    [InlineData("keys", "Space or mouse button", VoiceSourceKind.Keys)]
    [InlineData("gamepad", "Gamepad trigger", VoiceSourceKind.Gamepad)]
    public void WithoutAMicrophoneOnlyAChosenStandInIsInUse(string? stored, string? expected, VoiceSourceKind? standIn)
    {
        AudioSystem.For(game.World).Microphones.UseDriver(new NoMicrophone());
        if (stored is not null)
        {
            Prefs.SetString(VoiceSources.PrefsKey, stored);
        }

        Assert.Equal(expected, VoiceSources.Current()?.Name);
        Assert.Equal(standIn, VoiceSources.StandIn);
    }
}
