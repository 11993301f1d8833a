/*
 * Steers the end of a run through animator states and callbacks. OpenPopUp fills the texts and
 * plays either the offer or the final view; events from those states return through
 * OnAnimatorEvent and start the countdown, the rank bar or the real close. Accepting the offer
 * leads through the ad question to ShowAds, then to OnRewarded or BackToOffer. Going home runs one
 * routine that saves, waits and resets the game. The continue count and the updating flag are the
 * state shared between these paths.
 */
using System.Collections;
using System.Globalization;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;
using Velmo.Engine.Tweening;
using Velmo.Engine.UI;
using Velmo.InGame.Manager;

namespace Velmo.InGame.View;

/// <summary>
/// The result of a failed run. While continues are left it first offers one with a countdown, paid for with a
/// rewarded ad; then the final view shows the score, the best score, the rank it reaches and the time, with share
/// and home. Home writes a new best score and a better 24-hour score behind a loading panel, then goes to the title.
/// The animator's states call back through their events: "StartContinueProgass", "ShowRankingBoard", "OnEndClosePopup".
/// </summary>
public class ResultPopup : PopUp, IAnimatorEventReceiver
{
    public const float LoadingFadeSeconds = 0.5f;
    public const string ShareTitle = "Share App";

    public static readonly int Hash_ShowContinue = Animator.StringToHash("ShowContinue");
    public static readonly int Hash_ShowFinal = Animator.StringToHash("ShowFinal");
    public static readonly int Hash_ShowContinueToFinal = Animator.StringToHash("ShowContinueToFinal");
    public static readonly int Hash_FinalEnd = Animator.StringToHash("FinalEnd");

    public Text? utcTimeText;
    public Text? newRecordText;
    public Text? scoreDescriptionText;
    public Text? bestScoreText;
    public Text? scoreText;
    public RankingPanel? rankingBoard;
    public Button? noThanksButton;
    public Text? noTanksText;
    public Button? shareButton;
    public Button? homeButton;
    public ContinueButton? continueButton;
    public CanvasGroup? loadingPanel;
    public CheckWatchAdsPopup? checkWatchAdsPopup;

    /// <summary>
    /// How long going home waits for the record write and for the ranking, each, in real seconds. The record layer
    /// reports no failure, so a write that never finishes would otherwise hold the loading panel for good; past the
    /// limit the player goes home and the write carries on in the background.
    /// </summary>
    public float cloudWaitLimitSeconds = 10f;

    private Animator? animator;
    /// <summary>
    /// Lasts over several openings within a run: one is used up per rewarded ad, and going home
    /// refills it from the config.
    /// </summary>
    private int continueCount = 3;
    private bool isUpdating;

    public int ContinueCount => continueCount;

    public bool IsUpdatingCloud => isUpdating;

    public override void Init()
    {
        // Keeps a second call from adding the button listeners twice, which would run each click's
        // action twice.
        if (isInit)
        {
            return;
        }

        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);
        continueCount = ConfigDataObject.Instance?.continueCount ?? continueCount;
        shareButton?.OnClick.AddListener(() =>
        {
            OnClickSound();
            OnClickShareButton();
        });
        continueButton?.OnClick.AddListener(() =>
        {
            OnClickSound();
            OnClickContinueButton();
        });
        homeButton?.OnClick.AddListener(() =>
        {
            OnClickSound();
            OnClickHomeButton();
        });
        noThanksButton?.OnClick.AddListener(OnClickNoThanksButton);
        checkWatchAdsPopup?.Init();
        base.Init();
    }

    public override void OpenPopUp(PopupParamData? data)
    {
        if (IsOpen)
        {
            return;
        }

        // Parts of the later stages start hidden, because an earlier opening may have left them
        // showing.
        homeButton?.SceneObject.SetActive(false);
        shareButton?.SceneObject.SetActive(false);
        utcTimeText?.SceneObject.SetActive(false);
        rankingBoard?.SceneObject.SetActive(false);
        continueButton?.SceneObject.SetActive(false);
        loadingPanel?.SceneObject.SetActive(false);

        FillTexts();
        rankingBoard?.SetRankingText(Flow?.CurrentScore ?? 0);
        SceneObject.SetActive(true);
        // Must follow the hiding above. Show does nothing at a count of 0, so the button then
        // stays hidden, matching the final view chosen below.
        continueButton?.Show(continueCount);
        GlobalManagerTable.SoundManager?.PlaySFX(Key.Sound.GameResult, 1f, false);
        animator?.Play(continueCount <= 0 ? Hash_ShowFinal : Hash_ShowContinue);
        RaiseOpened();
    }

    /// <summary>
    /// With an animator this only starts the closing state; the popup is really closed when that
    /// state sends OnEndClosePopup. Without one, nothing would send the event, so the close happens
    /// here.
    /// </summary>
    public override void ClosePopUp(PopupParamData? data)
    {
        if (!IsOpen)
        {
            return;
        }

        if (animator is null)
        {
            OnEndClosePopup();
            return;
        }

        animator.Play(Hash_FinalEnd);
    }

    public override void ImmediatelyClosePopup()
    {
        // Countdown and question are stopped first, so neither can call back into a popup that is
        // already closed.
        continueButton?.StopPrograss();
        checkWatchAdsPopup?.ImmediatelyClosePopup();
        base.ImmediatelyClosePopup();
    }

    /// <summary>The final view is up: the rank bar grows.</summary>
    public void ShowRankingBoard()
    {
        if (rankingBoard is null)
        {
            return;
        }

        // Shown before the gauge starts, so the bar grows on a visible board.
        rankingBoard.SceneObject.SetActive(true);
        rankingBoard.PlayRankingGauge(Flow?.CurrentScore ?? 0);
    }

    /// <summary>The continue offer is up: its countdown starts from full; at its end the final view follows.</summary>
    public void StartContinueProgass() => continueButton?.StartPrograss(true, PlayContinueToFinal);

    public void StopContinuePrograss() => continueButton?.StopPrograss();

    public void OnEndClosePopup()
    {
        RaiseClosed();
        SceneObject.SetActive(false);
    }

    public void OnAnimatorEvent(string name)
    {
        // The names come from the methods themselves, so renaming one also changes the event name
        // the animation has to send. Unknown names are ignored.
        switch (name)
        {
            case nameof(StartContinueProgass):
                StartContinueProgass();
                break;
            case nameof(ShowRankingBoard):
                ShowRankingBoard();
                break;
            case nameof(OnEndClosePopup):
                OnEndClosePopup();
                break;
        }
    }

    public void OnClickNoThanksButton()
    {
        // Stops the routine first; otherwise the countdown would run out later and play the same
        // transition again.
        continueButton?.StopPrograss();
        PlayContinueToFinal();
    }

    public void OnClickContinueButton()
    {
        if (continueCount <= 0 || checkWatchAdsPopup is null)
        {
            return;
        }

        // The countdown rests while the question is open, and the button keeps its remaining time
        // for a cancel.
        continueButton?.StopPrograss();
        // Subscribed for one question only; either answer removes both handlers, so a later
        // question does not answer twice.
        checkWatchAdsPopup.OnConfirm += OnConfirmWatchAds;
        checkWatchAdsPopup.OnCancel += OnCancelWatchAds;
        checkWatchAdsPopup.OpenPopUp();
    }

    public void OnClickShareButton() => ShareManager.Instance?.ShowShareText(Const.ShareUrl, ShareTitle);

    public void OnClickHomeButton()
    {
        if (isUpdating)
        {
            return;
        }

        StartRoutine(UpdateCloudAndGoHome());
    }

    private static IngameFlowManager? Flow => InGameManagerTable.FlowManager;

    private static int StoredBestScore => GlobalManagerTable.DataManager?.UserData.State.BestScore.Value ?? 0;

    private void FillTexts()
    {
        var flow = Flow;
        SetText(utcTimeText, IngameFlowManager.FormatUtc(Helper.NowTime));
        SetText(bestScoreText, (flow?.BestScore ?? 0).ToString(CultureInfo.InvariantCulture));
        SetText(scoreText, (flow?.CurrentScore ?? 0).ToString(CultureInfo.InvariantCulture));
        // The stored score is written only on the way home, so here it still holds the old record.
        // Stored 40 against a best of 55 shows the new record text; 55 against 55 shows the plain
        // description.
        var isNewRecord = StoredBestScore < (flow?.BestScore ?? 0);
        newRecordText?.SceneObject.SetActive(isNewRecord);
        scoreDescriptionText?.SceneObject.SetActive(!isNewRecord);
    }

    private void PlayContinueToFinal() => animator?.Play(Hash_ShowContinueToFinal);

    private void OnConfirmWatchAds()
    {
        RemoveDialogHandlers();
        // The ad starts from the close callback, once the question has faded out.
        checkWatchAdsPopup?.ClosePopUp(ShowAds);
    }

    private void OnCancelWatchAds()
    {
        RemoveDialogHandlers();
        // Resumes instead of restarting: stopped with 1.2 s of 3 left, the bar goes on from 0.4.
        checkWatchAdsPopup?.ClosePopUp(() => continueButton?.StartPrograss(false, PlayContinueToFinal));
    }

    private void RemoveDialogHandlers()
    {
        if (checkWatchAdsPopup is null)
        {
            return;
        }

        checkWatchAdsPopup.OnConfirm -= OnConfirmWatchAds;
        checkWatchAdsPopup.OnCancel -= OnCancelWatchAds;
    }

    private void ShowAds()
    {
        // Sends the count that will remain if the ad is rewarded, so 3 is reported as 2, although
        // the field itself drops only in OnRewarded.
        GlobalManagerTable.AnalyticsManager?.SendEventParam(Key.Analytics.Event.ViewContinueAds, new[]
        {
            new EventParam(Key.Analytics.ParamName.Uid, Const.GetUid),
            new EventParam(Key.Analytics.ParamName.ContinueCount, (long)(continueCount - 1)),
            new EventParam(Key.Analytics.ParamName.Score, (long)(Flow?.CurrentScore ?? 0)),
        });
        // Covers the screen while the ad loads; OnRewarded and BackToOffer both take it away again
        // through ClosePopupAll.
        GlobalManagerTable.PopupController?.OpenPopUp(Key.Popup.Loading, null);
        if (GlobalManagerTable.AdsManager is not { } ads)
        {
            BackToOffer();
            return;
        }

        // An ad closed before its reward comes back to the offer just as a missing ad does.
        ads.ShowRewardedAd(OnRewarded, BackToOffer, BackToOffer);
    }

    private void OnRewarded()
    {
        GlobalManagerTable.PopupController?.ClosePopupAll();
        // A continue is spent only here, so an ad that fails or is closed early costs nothing. The
        // game goes on straight after the close is requested, without waiting for the closing
        // animation.
        continueCount--;
        ClosePopUp(null);
        Flow?.ContinueGame();
    }

    private void BackToOffer()
    {
        GlobalManagerTable.PopupController?.ClosePopupAll();
        // Refills the bar and leaves the countdown stopped, so the player can choose again without
        // time pressure.
        continueButton?.StopPrograss();
    }

    private IEnumerator UpdateCloudAndGoHome()
    {
        // Set before the first wait, so another click on home cannot start a second save.
        isUpdating = true;
        if (loadingPanel is not null)
        {
            loadingPanel.Alpha = 0f;
            loadingPanel.SceneObject.SetActive(true);
            // Runs on real time, so the fade also finishes while the game is frozen.
            yield return loadingPanel.FadeTo(1f, LoadingFadeSeconds).SetIgnoreTimeScale().WaitForCompletion();
        }

        var flow = Flow;
        // Both scores are read once, before the waits, so the comparison and the write use the
        // same value.
        var bestScore = flow?.BestScore ?? 0;
        var currentScore = flow?.CurrentScore ?? 0;
        var isRecordPending = false;
        if (StoredBestScore < bestScore && GlobalManagerTable.DataManager is { } data)
        {
            // Raised before the write starts, so a completion that arrives at once is not
            // overwritten. When no write is needed it stays false and the last wait ends
            // immediately.
            isRecordPending = true;
            GlobalManagerTable.AnalyticsManager?.SendEventParam(Key.Analytics.Event.NewBestScore, new[]
            {
                new EventParam(Key.Analytics.ParamName.Uid, Const.GetUid),
                new EventParam(Key.Analytics.ParamName.BestSCore, (long)bestScore),
            });
            data.UserData.State.UpdateBestScore(bestScore, () => isRecordPending = false, true);
        }

        if (GlobalManagerTable.RankingManager is { } ranking && ranking.MyScoreData.Score < currentScore)
        {
            // Lets a ranking load already under way finish before the update is sent, then waits
            // for the update itself. If the first wait runs out, the update is sent all the same.
            yield return WaitBounded(() => !ranking.IsLoadingDataBase, "the ranking to be free");
            ranking.UpdateRanking(currentScore);
            yield return WaitBounded(() => !ranking.IsLoadingDataBase, "the ranking update");
        }

        // The write has been running beside the ranking work, so this only waits for what is left
        // of it. At the default limit the three waits and two fades take about 31 s at worst.
        yield return WaitBounded(() => !isRecordPending, "the best score write");

        if (loadingPanel is not null)
        {
            yield return loadingPanel.FadeTo(0f, LoadingFadeSeconds).SetIgnoreTimeScale().WaitForCompletion();
            loadingPanel.SceneObject.SetActive(false);
        }

        // Restores the full number of continues for the next run, and the flag is cleared before
        // the reset so that home works again.
        continueCount = ConfigDataObject.Instance?.continueCount ?? 3;
        isUpdating = false;
        flow?.ResetGame(true);
    }

    /// <summary>
    /// Checks once per frame against the real clock, which runs on in a frozen game. The condition
    /// is tested before the limit, so finished work costs no frame, and a limit of 0 still gets one
    /// check. Running out of time only ends the wait; it does not cancel the work.
    /// </summary>
    private IEnumerator WaitBounded(Func<bool> done, string what)
    {
        var limit = Time.RealtimeSinceStartup + cloudWaitLimitSeconds;
        while (!done())
        {
            if (Time.RealtimeSinceStartup >= limit)
            {
                Log.Warning($"Result: gave up waiting for {what} after {cloudWaitLimitSeconds} s; going home, it carries on in the background.");
                yield break;
            }

            yield return null;
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }
}
