/*
 * Moves the scene between Title, Game and GameOver and keeps the score of the run. Start begins
 * the first reset; ResetGame, StartGame, GameOver and ContinueGame are the later entry points, and
 * reset and continue run as routines with waits between their steps. Other components learn of
 * each turn through EventManager, while those that poll read GameState, as MapGenerator does in
 * LateUpdate. The score fields are written only by the reset and by AddGPointScore, so a continued
 * run goes on with its score. OnDestroy drops the listeners of every in-game event.
 */
using System.Collections;
using System.Globalization;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;
using Velmo.Engine.Storage;

namespace Velmo.InGame.Manager;

/// <summary>
/// The state machine of the in-game scene: owns the game state and the score, and drives the four turning points
/// of play (reset to the title, start, game over, continue) by raising <see cref="InGameEventType"/> events that
/// the runner, ground, camera, voice input and HUD react to.
/// </summary>
public class IngameFlowManager : Component
{
    private static readonly WaitForSeconds StepWait = new(0.2f);

    public TitleLoadPanel? titleLoadPanel;

    private int currentScore;
    /// <summary>
    /// Starts from the player's stored best at each reset and rises with the score during the run;
    /// nothing here writes it back to the stored data.
    /// </summary>
    private int bestScore;
    private GameState currentGameState;
    /// <summary>
    /// True once this run has announced a new best. Only a reset clears it, so a continued run does
    /// not announce it again.
    /// </summary>
    private bool isCompletedBestScore;

    public int CurrentScore => currentScore;

    public int BestScore => bestScore;

    public GameState GameState
    {
        get => currentGameState;
        // Setting the state raises no event; the methods below raise theirs separately.
        set => currentGameState = value;
    }

    public void ResetGame(bool isReStart) => StartRoutine(ResetRoutine(isReStart));

    public void StartGame()
    {
        PlayTitleAnimation(TitleLoadPanel.ProgressType.GameStart);
        InGameManagerTable.PopupController?.ClosePopupAll();
        // Raised before the state changes, so listeners that read GameState during this event
        // still see the previous state.
        EventManager.TriggerEvent(InGameEventType.StartGame, null);
        GameState = GameState.Game;

        if (Prefs.GetInt(Key.UserData.IsTutorial) == 0)
        {
            InGameManagerTable.PopupController?.OpenPopUp(Key.Popup.Tutorial, null);
        }
    }

    public void ContinueGame() => StartRoutine(ContinueRoutine());

    public void GameOver()
    {
        // A second call before the run is continued or reset would send the analytics event,
        // sound, vibration and GameOver event again.
        if (GameState == GameState.GameOver)
        {
            return;
        }

        var uid = Const.GetUid;
        GlobalManagerTable.AnalyticsManager?.SendEventParam(Key.Analytics.Event.InGameEnd, new[]
        {
            new EventParam(Key.Analytics.ParamName.Uid, uid!),
            new EventParam(Key.Analytics.ParamName.Score, (long)currentScore),
            new EventParam(Key.Analytics.ParamName.BestSCore, (long)bestScore),
            new EventParam(Key.Analytics.ParamName.UTC, FormatUtc(Helper.NowTime)),
        });

        GameState = GameState.GameOver;
        GlobalManagerTable.SoundManager?.PlaySFX(Key.Sound.Die, 1f, false);
        HapticManager.Instance?.Vibrate(HapticPreset.RigidImpact);
        EventManager.TriggerEvent(InGameEventType.GameOver, null);
        Log.Error("Const : " + uid);
        GlobalManagerTable.AttendanceCheckManager?.UpdateAttendanceCheckScore(currentScore);
    }

    public void AddGPointScore(int value)
    {
        currentScore += value;
        // The first time a run passes the best, CompletedBestScore replaces GetGPoint; later
        // points raise GetGPoint while the best keeps rising. With a best of 10 and a score of 9,
        // adding 2 gives 11 and announces the record; adding 1 more gives 12 and raises GetGPoint.
        // An equal score is no record.
        if (currentScore > bestScore)
        {
            bestScore = currentScore;
            if (!isCompletedBestScore)
            {
                EventManager.TriggerEvent(InGameEventType.CompletedBestScore, null);
                isCompletedBestScore = true;
                return;
            }
        }

        EventManager.TriggerEvent(InGameEventType.GetGPoint, null);
    }

    public void PlayTitleAnimation(TitleLoadPanel.ProgressType type) => titleLoadPanel?.PlayTitleAnimation(type);

    /// <summary>"UTC yyyy-MM-dd HH:mm", the time stamp analytics events carry.</summary>
    public static string FormatUtc(DateTime time) => "UTC " + time.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    protected override void Start()
    {
        PlayTitleAnimation(TitleLoadPanel.ProgressType.LoadingIdle);
        // MapGenerator subscribes to ResetGame in its Awake, so the first reset belongs here and
        // not in this component's Awake, where it could come too early to be heard.
        ResetGame(false);
    }

    protected override void OnDestroy()
    {
        // MapGenerator, for one, subscribes with lambdas it keeps no reference to and cannot
        // remove itself, so they are all cleared here by event type.
        foreach (var type in Enum.GetValues<InGameEventType>())
        {
            EventManager.StopAllListening(type);
        }
    }

    private IEnumerator ResetRoutine(bool isReStart)
    {
        // Scores and state are set before ResetGame is raised, so its listeners read a score of 0
        // and the Title state. Without a data manager the best counts as 0.
        currentScore = 0;
        bestScore = GlobalManagerTable.DataManager?.UserData.State.BestScore.Value ?? 0;
        isCompletedBestScore = false;
        InGameManagerTable.PopupController?.ClosePopupAll();

        GameState = GameState.Title;
        EventManager.TriggerEvent(InGameEventType.ResetGame, null);
        yield return StepWait;

        GlobalManagerTable.PopupController?.ClosePopUp(null);
        // The loading animation ends only on the first entry, which adds a second 0.2 s wait: the
        // title opens after at least 0.4 s then, and at least 0.2 s on a restart.
        if (!isReStart)
        {
            PlayTitleAnimation(TitleLoadPanel.ProgressType.LoadingEnd);
            yield return StepWait;
        }

        // The pools stock themselves over the scene's first frames; a run starts from the title with every copy made.
        if (PoolManager.Instance is { IsStocked: false } pools)
        {
            yield return new WaitUntil(() => pools.IsStocked);
        }

        InGameManagerTable.PopupController?.OpenPopUp(Key.Popup.Title, new TitlePopupData(isReStart));
    }

    private IEnumerator ContinueRoutine()
    {
        // Unlike a reset, this leaves the score, the best and the record flag alone.
        InGameManagerTable.PopupController?.ClosePopupAll();
        EventManager.TriggerEvent(InGameEventType.ContinueGame, null);

        // Still GameOver during this wait: no voice, scoring or collisions until the map is rebuilt.
        yield return StepWait;
        GameState = GameState.Game;
        GlobalManagerTable.PopupController?.ClosePopUp(null);
    }
}
