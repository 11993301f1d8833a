/*
 * Loads the in-game scene with a stored best score of 2 and checks the title, the tutorial and the
 * score display while the flow manager moves between states. Tests either click a popup's button
 * or call StartGame, AddGPointScore and ResetGame directly, then step the world so that animations
 * can advance. The tutorial mark in Prefs decides where a start leads: 1 goes straight to the run,
 * 0 opens the tutorial first. It therefore has to be set before the start.
 */
using System.Numerics;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.InGame;
using Velmo.InGame.Manager;
using Velmo.InGame.View;

namespace BellowDash.Tests.Screens;

/// <summary>The title, tutorial and HUD of the shipped in-game scene, driven through the flow manager.</summary>
public sealed class InGameScreensTests : IDisposable
{
    private readonly GameWorld game = new();

    public InGameScreensTests()
    {
        // The best score is set before the scene loads. The celebration tests count on it: a total
        // of 3 is the first that beats it.
        GlobalManagerTable.DataManager!.UserData.State.BestScore.UpdateLocalData(2);
        game.LoadScene(Velmo.Key.Scene.InGame);
        game.StepSeconds(0.6f);
    }

    public void Dispose() => game.Dispose();

    private static IngameFlowManager Flow => InGameManagerTable.FlowManager!;

    private static PopupController Popups => InGameManagerTable.PopupController!;

    private static TitlePopup Title => (TitlePopup)Popups.GetPopUp(Velmo.Key.Popup.Title)!;

    private static TutorialPopup Tutorial => (TutorialPopup)Popups.GetPopUp(Velmo.Key.Popup.Tutorial)!;

    /// <summary>
    /// The display is inactive while the title shows, so the search has to include inactive
    /// objects.
    /// </summary>
    private static MainPanel Hud => SceneObject.FindObjectOfType<MainPanel>(includeInactive: true)!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePlayButtonPopsInOnlyWhenComingBackFromAResult(bool isReStart)
    {
        if (isReStart)
        {
            Flow.StartGame();
            Flow.GameOver();
            Flow.ResetGame(isReStart: true);
            // This stops partway through the pop-in, where the button must still be smaller than
            // full size. After the first load, 0.6 seconds have already passed and it must be at
            // rest.
            game.StepSeconds(0.22f);
        }

        Assert.True(Title.IsOpen);
        var scale = Title.playButton!.Transform.LocalScale.X;
        Assert.Equal(isReStart, scale < 0.99f);
        game.StepSeconds(0.6f);
        Assert.Equal(1f, Title.playButton.Transform.LocalScale.X, 3);
        Assert.Equal(1f, Title.popUpCanvasGroup!.Alpha);
    }

    [Fact]
    public void PlayStartsTheRun()
    {
        Prefs.SetInt(Velmo.Key.UserData.IsTutorial, 1);

        Title.playButton!.OnClick.Invoke();

        Assert.Equal(GameState.Game, Flow.GameState);
        Assert.False(Title.IsOpen);
        Assert.Equal("GameStart", Flow.titleLoadPanel!.CurrentState);
        Assert.True(GlobalManagerTable.SoundManager!.IsPlayingSFX(Velmo.Key.Sound.DefaultButton));
    }

    [Fact]
    public void TheSettingsButtonShowsWithTheSettingsPopupOfTheScene()
    {
        Assert.True(Title.settingButton!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(null, "your voice makes the runner jump", "Make a sound\nto jump", "MicIcon")]
    [InlineData("keys", "hold space or the mouse button", "Press space\nor click to jump", "KeyIcon")]
    [InlineData("gamepad", "pull a trigger", "Pull a trigger\nto jump", "PadIcon")]
    public void TheTitleHintAndTheTutorialSayHowToJumpWithTheSourceInUse(string? source, string title, string tutorial, string icon)
    {
        // With nothing stored the hint speaks of the voice, which is also what the null case
        // expects at the end.
        Assert.Contains("your voice", Title.hintText!.Value, StringComparison.Ordinal);
        if (source is not null)
        {
            Prefs.SetString(VoiceSources.PrefsKey, source);
        }

        // The pick is made in the microphone check, over the open title.
        game.Step();
        // The title stayed open while the choice changed, so a single step has to be enough for
        // the hint to follow it.
        Assert.Contains(title, Title.hintText.Value, StringComparison.Ordinal);

        Prefs.SetInt(Velmo.Key.UserData.IsTutorial, 0);
        Flow.StartGame();
        game.StepSeconds(0.5f);

        Assert.True(Tutorial.IsOpen);
        Assert.Equal(tutorial, Tutorial.jumpCaption!.Value);
        foreach (var other in new[] { Tutorial.voiceIcon!, Tutorial.keysIcon!, Tutorial.gamepadIcon! })
        {
            // Exactly the icon named by the case may be active, so a leftover icon from another
            // source fails here.
            Assert.Equal(other.Name == icon, other.ActiveSelf);
        }
    }

    [Fact]
    public void TheTutorialFreezesTheRunUntilItIsClosed()
    {
        // The probe makes fixed steps countable. Its baseline is taken one step after the start,
        // when the tutorial has already stopped time.
        var probe = new SceneObject("Probe").AddComponent<FixedStepCounter>();
        Prefs.SetInt(Velmo.Key.UserData.IsTutorial, 0);
        Flow.StartGame();
        game.Step();
        var steps = probe.Steps;
        var gameTime = Time.GameTime;
        var runner = SceneObject.Find("Player")!.Transform;
        var standing = runner.Position;

        // This second passes in frames only. With the time scale at 0, game time, fixed steps and
        // the runner must not move, yet the popup has to be fully shown.
        game.StepSeconds(1f);

        Assert.True(Tutorial.IsOpen);
        Assert.Equal(GameState.Tutorial, Flow.GameState);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(steps, probe.Steps);
        Assert.Equal(gameTime, Time.GameTime);
        Assert.Equal(standing, runner.Position);
        Assert.Equal(0, Flow.CurrentScore);
        Assert.Equal(1f, Tutorial.popUpCanvasGroup!.Alpha);
        Assert.Equal(Vector2.One, Tutorial.popUpCanvasGroup.Transform.LocalScale);

        Tutorial.closeButton!.OnClick.Invoke();
        // Time and state come back with the click itself, while the popup gets another 0.3 seconds
        // to finish closing.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(GameState.Game, Flow.GameState);
        game.StepSeconds(0.3f);
        Assert.False(Tutorial.IsOpen);
        Assert.True(probe.Steps > steps);
        Assert.True(runner.Position.X > standing.X, "The runner should run once the tutorial is closed.");
    }

    [Fact]
    public void ABackdropClickClosesTheTutorialToo()
    {
        Prefs.SetInt(Velmo.Key.UserData.IsTutorial, 0);
        Flow.StartGame();
        game.StepSeconds(0.5f);

        Tutorial.backImageButton!.OnClick.Invoke();
        // The backdrop has to lead to the same end as the close button, including the restored
        // time scale, or the run would stay frozen.
        game.StepSeconds(0.3f);

        Assert.False(Tutorial.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheHudHidesOnTheTitleAndShowsZeroFromPlay()
    {
        Assert.False(Hud.SceneObject.ActiveSelf);
        Prefs.SetInt(Velmo.Key.UserData.IsTutorial, 1);

        Flow.StartGame();

        Assert.True(Hud.SceneObject.ActiveSelf);
        Assert.Equal("0", Hud.currentScoreText!.Value);
        Assert.Equal("2", Hud.bestScoreText!.Value);
    }

    [Fact]
    public void PassingTheBestCelebratesOnceAndTheBestFollowsTheScore()
    {
        Prefs.SetInt(Velmo.Key.UserData.IsTutorial, 1);
        Flow.StartGame();
        // Two points only equal the best of 2, which is not yet a record.
        Flow.AddGPointScore(1);
        Flow.AddGPointScore(1);
        Assert.False(Hud.IsPlayAnimation);
        Assert.Equal("2", Hud.bestScoreText!.Value);

        // The third point makes 3 > 2 and starts the celebration, with its animation and its
        // sound.
        Flow.AddGPointScore(1);
        Assert.True(Hud.IsPlayAnimation);
        Assert.Equal("Show", Hud.bestScoreAnimator!.CurrentStateName);
        Assert.True(GlobalManagerTable.SoundManager!.IsPlayingSFX(Velmo.Key.Sound.BestScore));
        game.StepSeconds(0.6f);
        // At this moment of the celebration the description text is shrunk away. It must be back
        // at full size once the animation ends.
        Assert.Equal(0f, Hud.scoreDescriptionText!.Transform.LocalScale.X, 3);

        // A point scored in the middle of the celebration still has to raise both numbers, to 4.
        Flow.AddGPointScore(1);
        Assert.Equal("4", Hud.bestScoreText.Value);
        Assert.Equal("4", Hud.currentScoreText!.Value);

        game.StepSeconds(1f);
        Assert.False(Hud.IsPlayAnimation);
        Assert.Equal(Vector2.One, Hud.scoreDescriptionText.Transform.LocalScale);
    }

    [Fact]
    public void AResetDuringTheCelebrationLetsTheNextRunCelebrate()
    {
        Prefs.SetInt(Velmo.Key.UserData.IsTutorial, 1);
        Flow.StartGame();
        // Three points at once also pass the best of 2.
        Flow.AddGPointScore(3);
        Assert.True(Hud.IsPlayAnimation);

        // Left alone, the celebration would still be hiding the text after 0.6 seconds. Half a
        // second after the reset the flag must be off and the text restored, so the reset itself
        // has to end it.
        Flow.ResetGame(isReStart: true);
        game.StepSeconds(0.5f);
        Assert.False(Hud.IsPlayAnimation);
        Assert.Equal(Vector2.One, Hud.scoreDescriptionText!.Transform.LocalScale);
    }

    /// <summary>
    /// Counts the FixedUpdate calls it receives, which shows whether the fixed steps run or stand
    /// still.
    /// </summary>
    private sealed class FixedStepCounter : Component
    {
        public int Steps { get; private set; }

        protected override void FixedUpdate() => Steps++;
    }
}
