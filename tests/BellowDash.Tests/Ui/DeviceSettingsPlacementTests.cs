using BellowDash.Tests.Support;
using Velmo.Common;

namespace BellowDash.Tests.Ui;

/// <summary>Whichever scene the game starts in, the screen stays awake and the frame rate is fixed.</summary>
public sealed class DeviceSettingsPlacementTests : IDisposable
{
    private readonly GameWorld game = new(withGlobalManagers: true);

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("Splash")]
    [InlineData("03.InGame")]
    public void EveryStartOfTheGameKeepsTheScreenAwake(string firstScene)
    {
        game.Host.World.Scenes.Load(firstScene);

        game.Step(2);

        Assert.True(game.Host.Platform.ScreenSaverInhibited);
        Assert.Equal(TargetFrameSetter.TargetFrameRate, game.Host.Platform.TargetFrameRate);
    }
}
