/*
 * Drives a popup controller with three recording popups, A, B and C, and checks which popup is on
 * top, how often each opened and in what order they closed. The constructor builds the hierarchy
 * and steps once, so each test starts with an empty stack. The timing tests step past or into the
 * closing animation, because a popup closed from the top leaves the stack when that animation
 * ends, while closing all of them takes effect at once.
 */
using BellowDash.Tests.Support;
using Velmo.Common;
using Velmo.Engine.Core;

namespace BellowDash.Tests.Ui;

public sealed class PopupStackTests : IDisposable
{
    /// <summary>
    /// The expected text must match to the letter: it says that A tried to close while B, on top of
    /// it, had to close first.
    /// </summary>
    private const string StackOrderError =
        "현재 가장 위에 있는 팝업이 종료되지 않고 다른 팝업이 먼저 종료되려고합니다. 확인 부탁드립니다.\n닫히려는 팝업: A\n닫혀야하는 팝업: B";

    private readonly GameWorld game = new(withGlobalManagers: false);
    private readonly PopupController controller;
    private readonly RecordingPopup a;
    private readonly RecordingPopup b;
    private readonly RecordingPopup c;

    public PopupStackTests()
    {
        var root = new SceneObject("Popups");
        a = new SceneObject("A", root.Transform).AddComponent<RecordingPopup>();
        b = new SceneObject("B", root.Transform).AddComponent<RecordingPopup>();
        c = new SceneObject("C", root.Transform).AddComponent<RecordingPopup>();
        // The popups are made children of the root before the controller is added, so they are in
        // place when it looks for them.
        controller = root.AddComponent<PopupController>();
        game.Step();
    }

    public void Dispose() => game.Dispose();

    [Fact]
    public void PopupsRegisterClosedUnderTheirObjectNames()
    {
        Assert.Same(b, controller.GetPopUp("B"));
        Assert.Null(controller.GetPopUp("Missing"));
        Assert.False(a.IsOpen);
        Assert.Null(controller.TopActivePopup);

        controller.OpenPopUp("Missing", null);
        Assert.Null(controller.TopActivePopup);
    }

    [Fact]
    public void OpeningTwicePushesOnce()
    {
        controller.OpenPopUp("A", null);
        controller.OpenPopUp("A", null);

        Assert.Equal(1, a.OpenCount);
        Assert.Equal(1, controller.OpenCount);
        Assert.Same(a, controller.TopActivePopup);
    }

    [Fact]
    public void OpenPopupsAreDrawnInTheOrderTheyOpened()
    {
        controller.OpenPopUp("C", null);
        controller.OpenPopUp("A", null);
        controller.OpenPopUp("B", null);

        // The children were created as A, B, C, so this order can come only from opening them
        // moving them among their siblings.
        Assert.Equal(new[] { "C", "A", "B" }, controller.Transform.Children.Take(3).Select(t => t.SceneObject.Name));
        Assert.Same(b, controller.TopActivePopup);
    }

    [Fact]
    public void ClosingAPopupBelowTheTopLogsTheOrderErrorAndLeavesTheStack()
    {
        using var log = Log.Capture();
        controller.OpenPopUp("A", null);
        controller.OpenPopUp("B", null);

        a.ClosePopUp(null);
        // Longer than the closing animation, so A has finished closing by itself while the stack
        // still holds both entries.
        game.StepSeconds(0.3f);

        Assert.False(a.IsOpen);
        Assert.Equal(StackOrderError, Assert.Single(log.Messages(LogLevel.Error)));
        Assert.Equal(2, controller.OpenCount);
        Assert.Same(b, controller.TopActivePopup);
    }

    [Fact]
    public void ClosingTheTopOfAnEmptyStackReportsFalse()
    {
        Assert.False(controller.ClosePopUp(null));

        controller.OpenPopUp("A", null);
        Assert.True(controller.ClosePopUp(null));
    }

    [Fact]
    public void AClosingPopupStaysOnTopForItsAnimationEvenWhileTimeIsFrozen()
    {
        Time.TimeScale = 0f;
        controller.OpenPopUp("A", null);
        controller.ClosePopUp(null);

        // The animation ends between 0.15 s and 0.25 s after the call, and it has to run on
        // unscaled time because the time scale is 0.
        game.StepSeconds(0.15f);
        Assert.Same(a, controller.TopActivePopup);
        Assert.True(a.IsOpen);

        game.StepSeconds(0.1f);
        Assert.Null(controller.TopActivePopup);
        Assert.False(a.IsOpen);
    }

    [Fact]
    public void CloseAllEmptiesTheStackAtOnceFromTheTopDown()
    {
        var closed = new List<string>();
        foreach (var popup in new[] { a, b, c })
        {
            popup.OnClosed += p => closed.Add(p.Name);
        }

        controller.OpenPopUp("A", null);
        controller.OpenPopUp("B", null);
        controller.OpenPopUp("C", null);
        // C is still animating when everything is closed, so it could be reported twice: once by
        // the immediate close and once by its own animation.
        controller.ClosePopUp(null);
        controller.ClosePopupAll();

        Assert.Equal(new[] { "C", "B", "A" }, closed);
        Assert.Null(controller.TopActivePopup);
        Assert.All(new[] { a, b, c }, p => Assert.False(p.IsOpen));

        // A close animation cut short by the immediate close reports nothing later.
        game.StepSeconds(0.5f);
        Assert.Equal(3, closed.Count);
    }
}
