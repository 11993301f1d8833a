/*
 * Drives the real in-game result screen through failed runs, rewarded ads, cancelled dialogs and
 * the way home, using ResultWorld to script each step. A typical test fails a run, lets the
 * continue countdown begin, acts on a button, then steps simulated time and reads popup state,
 * animator state and countdown values. Default tests get their world lazily, while tests needing
 * another setup build one themselves first. Countdown expectations rest on a three-second offer.
 */
using BellowDash.Tests.Ads;
using Velmo;
using Velmo.Common;
using Velmo.InGame;
using Velmo.InGame.View;

namespace BellowDash.Tests.Screens;

public sealed class ResultPopupTests : IDisposable
{
    private ResultWorld? world;

    public void Dispose() => world?.Dispose();

    /// <summary>
    /// Built on first use with default settings. A test that needs other constructor arguments must
    /// assign the field before touching this property, or the default world is created instead.
    /// </summary>
    private ResultWorld World => world ??= new ResultWorld();

    [Fact]
    public void WithNoContinuesTheResultOpensInTheFinalViewAndContinueDoesNothing()
    {
        // The count has to go in through the constructor, because ResultWorld writes it to the
        // config before it loads the scene.
        world = new ResultWorld(continueCount: 0);
        world.FailRun(4);

        Assert.True(ResultWorld.ResultAnimator.IsInState("ShowFinal"));
        Assert.False(ResultWorld.ContinueButton.SceneObject.ActiveSelf);
        Assert.False(ResultWorld.Result.homeButton!.SceneObject.ActiveSelf);

        // The home button is still inactive just after the popup opens, so a second is stepped
        // before the final view's controls are checked.
        world.Game.StepSeconds(1f);
        Assert.True(ResultWorld.Result.homeButton.SceneObject.ActiveInHierarchy);
        Assert.True(ResultWorld.Result.shareButton!.SceneObject.ActiveInHierarchy);
        Assert.True(ResultWorld.Result.utcTimeText!.SceneObject.ActiveInHierarchy);
        Assert.True(ResultWorld.Result.rankingBoard!.SceneObject.ActiveInHierarchy);
        Assert.Equal("4", ResultWorld.Result.scoreText!.Value);

        // The handler is called directly since the button's object is inactive; the dialog must
        // stay shut even then.
        ResultWorld.Result.OnClickContinueButton();
        world.Game.StepSeconds(0.5f);
        Assert.False(ResultWorld.Dialog.IsOpen);
    }

    [Fact]
    public void ThreeRewardedContinuesThenAFourthFailureGiveTheFinalViewWithTheScoreKept()
    {
        for (var used = 0; used < 3; used++)
        {
            World.FailRun(2);
            Assert.True(ResultWorld.ResultAnimator.IsInState("ShowContinue"), $"failure {used + 1} did not offer a continue");
            // Before each ad the label shows what is left: x3, x2, then x1.
            Assert.Equal("x" + (3 - used), ResultWorld.ContinueButton.continueCountText!.Value);

            World.WatchAdToTheEnd();
            World.CloseAd();
            Assert.False(ResultWorld.Result.IsOpen);
            Assert.Equal(GameState.Game, ResultWorld.Flow.GameState);
            // Two points are added per run and a continue keeps the old ones, giving 2, 4 and 6.
            Assert.Equal(2 * (used + 1), ResultWorld.Flow.CurrentScore);
        }

        World.FailRun(2);
        Assert.True(ResultWorld.ResultAnimator.IsInState("ShowFinal"));
        Assert.Equal(0, ResultWorld.Result.ContinueCount);
        Assert.Equal("8", ResultWorld.Result.scoreText!.Value);

        var offers = World.Analytics.Events.Where(e => e.Name == "view_continue_ads").ToList();
        // The second parameter is the count left once the continue is spent, so the first offer
        // logs 2 where the label had shown x3. The third is the score at that failure.
        Assert.Equal([2L, 1L, 0L], offers.Select(e => e.Parameters![1].Value));
        Assert.Equal([2L, 4L, 6L], offers.Select(e => e.Parameters![2].Value));
        Assert.All(offers, e => Assert.Equal(["uid", "continue_count", "score"], e.Parameters!.Select(p => p.Name)));
    }

    [Fact]
    public void CancellingTheQuestionAfterOneSecondOfThreeResumesWithAboutTwoLeft()
    {
        World.FailRun(1);
        World.IntoTheCountdown(1f);

        AdsWorld.Click(ResultWorld.ContinueButton);
        var left = ResultWorld.ContinueButton.Timer;
        // The countdown starts from three seconds and one has been stepped, so about two remain.
        // The bar nevertheless reads full while the question is open.
        Assert.InRange(left, 1.9f, 2.1f);
        Assert.Equal(1f, ResultWorld.ContinueButton.PrograssValue);
        World.Game.StepSeconds(1f);
        // Exact equality shows that the timer is held, not merely slowed, behind the dialog.
        Assert.Equal(left, ResultWorld.ContinueButton.Timer);

        AdsWorld.Click(ResultWorld.Dialog.cancelButton);
        World.Game.StepSeconds(0.25f);
        Assert.False(ResultWorld.Dialog.IsOpen);
        // The quarter second also covers the dialog's closing, so little of it comes off the
        // timer. The bar is the timer over three: 1.8 / 3 = 0.6 and 2.0 / 3 is about 0.67.
        Assert.InRange(ResultWorld.ContinueButton.Timer, 1.8f, 2.0f);
        Assert.InRange(ResultWorld.ContinueButton.PrograssValue, 0.6f, 0.67f);

        // At most 2.0 seconds remain, so 2.1 is enough to run the offer out.
        World.Game.StepSeconds(2.1f);
        Assert.True(ResultWorld.ResultAnimator.IsInState("ShowContinueToFinal"));
        Assert.Equal(0f, ResultWorld.ContinueButton.PrograssValue);
    }

    [Fact]
    public void NoThanksGoesStraightToTheFinalView()
    {
        World.FailRun(1);
        World.IntoTheCountdown(0.5f);

        ResultWorld.Result.noThanksButton!.OnClick.Invoke();
        World.Game.StepSeconds(1f);

        Assert.True(ResultWorld.ResultAnimator.IsInState("ShowContinueToFinal"));
        Assert.False(ResultWorld.ContinueButton.SceneObject.ActiveInHierarchy);
        Assert.True(ResultWorld.Result.homeButton!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void AnAdClosedBeforeItsRewardReturnsToTheOfferWithAStoppedFullBar()
    {
        World.FailRun(1);
        World.IntoTheCountdown(0.5f);
        World.PressContinueAndConfirm();
        World.Game.StepSeconds(1f);
        // One second in, the reward is not yet earned, so closing takes a second click on the
        // forfeit button.
        AdsWorld.Click(ResultWorld.AdView.closeButton);
        AdsWorld.Click(ResultWorld.AdView.forfeitButton);
        // Four seconds outlast the three-second countdown; still being in ShowContinue afterwards
        // proves that it did not restart.
        World.Game.StepSeconds(4f);

        Assert.Equal(0, GlobalManagerTable.PopupController!.OpenCount);
        Assert.True(ResultWorld.Result.IsOpen);
        Assert.True(ResultWorld.ResultAnimator.IsInState("ShowContinue"));
        Assert.Equal(1f, ResultWorld.ContinueButton.PrograssValue);
        Assert.Equal(3, ResultWorld.Result.ContinueCount);
        Assert.Equal(GameState.GameOver, ResultWorld.Flow.GameState);

        // The offer still works: the next ad pays.
        World.WatchAdToTheEnd();
        World.CloseAd();
        Assert.Equal(GameState.Game, ResultWorld.Flow.GameState);
    }

    [Fact]
    public void WithNoAdToShowTheNoticeLeadsBackToTheOfferWithAStoppedBar()
    {
        world = new ResultWorld(adsUnavailable: true);
        world.FailRun(1);
        world.IntoTheCountdown(0.5f);
        world.PressContinueAndConfirm();

        // The notice belongs to the global popup controller, not to the in-game one that holds the
        // result popup.
        var notice = (SimpleNoticePopUp)GlobalManagerTable.PopupController!.GetPopUp(Velmo.Key.Popup.SimpleNotice)!;
        Assert.True(notice.IsOpen);
        AdsWorld.Click(notice.okayButton);
        // Longer than a full countdown, so a bar that had started again would have moved on to the
        // final view.
        world.Game.StepSeconds(3.5f);

        Assert.Equal(0, GlobalManagerTable.PopupController.OpenCount);
        Assert.True(ResultWorld.ResultAnimator.IsInState("ShowContinue"));
        Assert.Equal(1f, ResultWorld.ContinueButton.PrograssValue);
        Assert.Equal(3, ResultWorld.Result.ContinueCount);
    }

    [Fact]
    public void HomeWithoutACloudGoesToTheTitleAfterTheWaitLimitAndRestoresTheContinues()
    {
        // One continue is spent first, leaving 2, so that the 3 read at the end shows a real
        // restore.
        World.FailRun(3);
        World.WatchAdToTheEnd();
        World.CloseAd();
        World.FailRun(1);
        // Shortens the wait for the cloud so that the title is reached within the 600 frames
        // allowed below.
        ResultWorld.Result.cloudWaitLimitSeconds = 0.5f;
        ResultWorld.Result.noThanksButton!.OnClick.Invoke();
        World.Game.StepSeconds(1f);

        AdsWorld.Click(ResultWorld.Result.homeButton);
        Assert.True(ResultWorld.Result.IsUpdatingCloud);
        Assert.True(World.Game.Host.StepUntil(() => ResultWorld.Title.IsOpen, 600), "home never reached the title");

        Assert.False(ResultWorld.Result.IsOpen);
        Assert.Equal(3, ResultWorld.Result.ContinueCount);
        // Two failures, at 3 and then 4 points, must still leave exactly one best-score event.
        Assert.Single(World.Analytics.Events, e => e.Name == "new_best_score");
    }
}
