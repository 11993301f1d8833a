using System.Diagnostics;
using BellowDash.Tests.Ads;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.Engine.UI;
using Velmo.InGame;
using Velmo.InGame.Manager;
using Velmo.InGame.View;
using Velmo.Scenes;
using Velmo.Services.Ads;
using Velmo.Services.Analytics;

namespace BellowDash.Tests.Screens;

/// <summary>
/// The in-game scene with its real result screen, the house ads over a scripted inventory and analytics kept in
/// memory. A run is scripted: points are added, then the quiet microphone lets the runner fall into the first gap.
/// </summary>
public sealed class ResultWorld : IDisposable
{
    public const string SceneName = "ResultUnderTest";

    private readonly bool ownsGame;

    public ResultWorld(GameWorld? game = null, int? continueCount = null, bool adsUnavailable = false)
    {
        ownsGame = game is null;
        Game = game ?? new GameWorld();
        if (continueCount is { } count)
        {
            ConfigDataObject.Instance!.continueCount = count;
        }

        Prefs.SetInt(Velmo.Key.UserData.IsTutorial, 1);
        GlobalManagerTable.AnalyticsManager!.Service = Analytics;
        GlobalManagerTable.AnalyticsManager.CompleteFirebaseInit();
        GlobalManagerTable.AdsManager!.Sdk = new HouseAdsSdk(Source, new AdsSettings { Unavailable = adsUnavailable, InitializationDelay = TimeSpan.Zero })
        {
            Presenter = AdsWorld.AdView,
        };
        GlobalManagerTable.AdsManager.StartAdsInit();
        Assert.True(Pump(() => GlobalManagerTable.AdsManager.IsInit && (adsUnavailable || GlobalManagerTable.AdsManager.IsRewardAdLoaded)));

        Game.World.Scenes.Register(SceneName, 96, InGameScene.Build);
        Game.LoadScene(SceneName);
        Game.StepSeconds(0.6f);
    }

    public GameWorld Game { get; }

    public ScriptedCreativeSource Source { get; } = new();

    public RecordingAnalyticsService Analytics { get; } = new();

    public static IngameFlowManager Flow => InGameManagerTable.FlowManager!;

    public static ResultPopup Result => (ResultPopup)InGameManagerTable.PopupController!.GetPopUp(Velmo.Key.Popup.Result)!;

    public static PopUp Title => InGameManagerTable.PopupController!.GetPopUp(Velmo.Key.Popup.Title)!;

    public static Animator ResultAnimator => Result.GetComponent<Animator>()!;

    public static ContinueButton ContinueButton => Result.continueButton!;

    public static CheckWatchAdsPopup Dialog => Result.checkWatchAdsPopup!;

    public static HouseAdView AdView => AdsWorld.AdView;

    /// <summary>Starts a run (or carries on a continued one), scores <paramref name="points"/> and lets the runner fall.</summary>
    public void FailRun(int points)
    {
        if (Flow.GameState == GameState.Title)
        {
            Flow.StartGame();
            Game.Step();
        }

        for (var i = 0; i < points; i++)
        {
            Flow.AddGPointScore(1);
        }

        Assert.True(Game.Host.StepUntil(() => Result.IsOpen, 6000), "the runner never fell");
    }

    /// <summary>Presses continue, confirms, and watches the ad to its end; the ad stays up until <see cref="CloseAd"/>.</summary>
    public void WatchAdToTheEnd()
    {
        // The next ad is fetched on a worker once the last one closed; a busy machine can take longer than a few frames.
        Assert.True(Pump(() => GlobalManagerTable.AdsManager!.IsRewardAdLoaded), "no ad was loaded");
        PressContinueAndConfirm();
        Assert.True(AdView.IsShowing, "no ad came up");
        Game.StepSeconds(5.2f);
        Assert.True(AdView.IsRewardEarned);
    }

    public void PressContinueAndConfirm()
    {
        AdsWorld.Click(ContinueButton);
        Game.StepSeconds(0.3f);
        AdsWorld.Click(Dialog.confirmButton);
        Game.StepSeconds(0.3f);
    }

    public void CloseAd()
    {
        AdsWorld.Click(AdView.closeButton);
        Game.StepSeconds(0.5f);
    }

    /// <summary>Waits for the countdown's first frame (the offer has shown), then steps <paramref name="seconds"/>.</summary>
    public void IntoTheCountdown(float seconds)
    {
        Assert.True(Game.Host.StepUntil(() => ContinueButton.Timer is > 0f and < 3f, 120), "the countdown never started");
        Game.StepSeconds(seconds);
    }


    public bool Pump(Func<bool> condition, double seconds = 60) => Game.Pump(condition, seconds);

    public void Dispose()
    {
        if (ownsGame)
        {
            Game.Dispose();
        }
    }
}
