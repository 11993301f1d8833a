/*
 * Checks that a nickname warning in the connect showcase stays up once raised. The showcase is
 * started in a game world without global managers and stepped until the live popup shows the
 * warning, then read again after each further frame. The text is read through the static manager
 * table, so Start has to run before the first read means anything.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Scenes.Ui;

namespace BellowDash.Tests.Connect;

/// <summary>The connect showcase scene, which the window tests photograph at whatever frame their run ends.</summary>
public sealed class ConnectShowcaseTests : IDisposable
{
    private readonly GameWorld game = new(withGlobalManagers: false);

    public void Dispose()
    {
        game.Dispose();
    }

    [Fact]
    public void The_nickname_warning_once_raised_is_shown_at_every_frame()
    {
        ConnectShowcase.Start(game.World, "Connect:SetNickname:EN");
        // At most 600 frames are allowed for the first showing, so a popup that stays silent fails
        // here and not in the loop.
        Assert.True(game.Host.StepUntil(() => Warning() == SetNicknamePopup.EnglishAndNumbersOnly, 600), "the warning never showed");

        // Several of its one-second shakes.
        for (var frame = 0; frame < 240; frame++)
        {
            game.Step();
            Assert.True(Warning() == SetNicknamePopup.EnglishAndNumbersOnly, $"no warning {frame} frames after it first showed: '{Warning()}'");
        }
    }

    /// <summary>
    /// The null-conditional chain gives null while the manager, popup or text is missing, so
    /// polling can begin before the popup exists.
    /// </summary>
    private static string? Warning() => VCManagerTable.UIManager?.GetPopup<SetNicknamePopup>()?.impossibleText?.Value;
}
