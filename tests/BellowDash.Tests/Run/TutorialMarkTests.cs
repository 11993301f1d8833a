/*
 * Follows the stored tutorial mark, which must stay 0 after the start and after a sound just under
 * jumpMinLoudness, and become 1 as soon as OnMovement gets jumpMaxLoudness.
 */
using Velmo.Engine.Storage;

namespace BellowDash.Tests.Run;

public sealed class TutorialMarkTests
{
    [Fact]
    public void TheFirstJumpMarksTheTutorialDone()
    {
        using var run = new RunWorld(tutorialDone: false);
        run.Start();
        run.Step(5);
        Assert.Equal(0, Prefs.GetInt(Velmo.Key.UserData.IsTutorial));

        run.Player.OnMovement(RunWorld.Config.jumpMinLoudness - 0.1f);
        Assert.Equal(0, Prefs.GetInt(Velmo.Key.UserData.IsTutorial));

        run.Player.OnMovement(RunWorld.Config.jumpMaxLoudness);
        Assert.Equal(1, Prefs.GetInt(Velmo.Key.UserData.IsTutorial));
    }
}
