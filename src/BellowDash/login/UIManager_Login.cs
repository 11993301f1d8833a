using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Velmo.Common;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;
using Velmo.Engine.UI;
using Velmo.Services.Database;

namespace Velmo.Login;

/// <summary>
/// The login scene's start-up: clock, consent, cloud, the shared "Common" record and the version gate, the
/// microphone permission, sign-in, the player's record, then the move to the run. One progress line tells the
/// player which step is running; a wait on an outside service that passes its bound shows a retry button instead
/// of waiting for ever. The requests that ask the player nothing go out while the screen still holds, so their
/// steps find the answers in.
/// </summary>
public class UIManager_Login : Component
{
    public const string CheckingTimeText = "Checking time...";
    public const string InitializingText = "Initializing app...";
    public const string LoginText = "Login...";
    public const string CheckingUserDataText = "Checking user data...";
    public const string LoadingSceneText = "Loading scene...";

    public const string TimeFailedText = "The game clock could not be set. Check your connection.";
    public const string ConsentFailedText = "The privacy settings did not load.";
    public const string CloudFailedText = "The game server could not be reached.";
    public const string RecordFailedText = "Your records did not load.";
    public const string ConnectFailedText = "Your account's newest records did not load.";

    public TitleLoadPanel? titleLoadPanel;
    public Text? progressText;
    public Text? versionText;
    public MicrophonePermission? microphonePermission;
    public Component? velmoConnectView;
    public SceneObject? loginButtonObj;

    /// <summary>The retry row shown when a wait passes its bound.</summary>
    public SceneObject? retryObj;
    public Text? retryText;
    public Button? retryButton;

    /// <summary>The version the gate compares; empty means the build's own.</summary>
    public string appVersion = string.Empty;

    public string productName = "Bellow Dash";

    // Bounds of the waits on outside services, in real seconds. The clock request gives up on its own after its
    // timeout; the consent bound is long because its form may be waiting for the player to read it.
    public float serverTimeBoundSeconds = 15f;
    public float consentBoundSeconds = 60f;
    public float cloudBoundSeconds = 15f;
    public float recordBoundSeconds = 15f;
    public float connectUpdateBoundSeconds = 20f;

    private PopupController? popupController;
    private Action? onRetry;
    private RecordRead? storedRecord;

    /// <summary>Raised with each new progress text, also one replaced within the same frame.</summary>
    public event Action<string>? ProgressChanged;

    public string AppVersion => appVersion.Length > 0 ? appVersion : Application.Version;

    public PopupController? PopupController => popupController;

    public bool IsRetryShown => retryObj is { ActiveSelf: true };

    public void OnClickRetry()
    {
        var retry = onRetry;
        HideRetry();
        retry?.Invoke();
    }

    protected override void Awake()
    {
        loginButtonObj?.SetActive(false);
        SetProgress(string.Empty);
        HideRetry();
        if (retryButton is not null)
        {
            retryButton.OnClick.RemoveAllListeners();
            retryButton.OnClick.AddListener(OnClickRetry);
        }
    }

    protected override void Start() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        if (versionText is not null)
        {
            versionText.Value = "v" + AppVersion;
        }

        titleLoadPanel?.PlayTitleAnimation(TitleLoadPanel.ProgressType.Show);
        LoginPartners.Connect.InitView(velmoConnectView, OnConnectSuccess, OnConnectFailed);

        // The clock, the cloud start and the "Common" read ask for nothing and write nothing, so they go out now and
        // their answers wait for their steps; what the player is asked (consent, microphone, sign-in) keeps its place.
        var firebase = GlobalManagerTable.FirebaseManager;
        var serverTime = new StepRequest((ok, failed) => GlobalManagerTable.TimeManager?.GetServerTime(ok, failed));
        var cloud = new StepRequest((ok, failed) => firebase?.Init(ok, failed));
        DataSnapshot? common = null;
        var commonRead = new StepRequest((ok, failed) =>
            firebase?.LoadData(VCKey.DB.CommonDB, string.Empty, snapshot => common = snapshot, ok, failed));
        serverTime.Start();
        StartRoutine(HeadStart(firebase, cloud, commonRead));

        yield return new WaitForSeconds(2f);
        yield return null;
        popupController = SceneObject.FindObjectsOfType<PopupController>().FirstOrDefault(c => !c.IsGlobal);

        SetProgress(CheckingTimeText);
        yield return Attempt(serverTime, serverTimeBoundSeconds, TimeFailedText);

        SetProgress(InitializingText);
        yield return Attempt((_, _) => LoginPartners.Consent.UpdateConsentInfo(), consentBoundSeconds, ConsentFailedText,
            () => LoginPartners.Consent.IsEndGDPR);

        yield return Attempt(cloud, cloudBoundSeconds, CloudFailedText);
        var analytics = GlobalManagerTable.AnalyticsManager;
        analytics?.CompleteFirebaseInit();
        analytics?.SendEvent(Key.Analytics.Event.StartApp);
        analytics?.SendEventParam(Key.Analytics.Event.StartGame, null);

        yield return Attempt(commonRead, cloudBoundSeconds, CloudFailedText);
        OnLoadCommon(common);
    }

    /// <summary>
    /// Starts the cloud, then reads "Common" and, at launch, the record of a stored session, while the screen holds.
    /// A failure is left for its step to report and retry.
    /// </summary>
    private IEnumerator HeadStart(GlobalFirebaseManager? firebase, StepRequest cloud, StepRequest commonRead)
    {
        // Nothing of this process has been written yet before the cloud's first start, so a record read now is the
        // one the step would read; on a later entry a save from the run may still be under way.
        var atLaunch = firebase?.Core is not { IsUseable: true };
        firebase?.ClearSubscribeDuplicateLogin();
        cloud.Start();
        while (!cloud.IsAnswered)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        if (!cloud.IsSucceeded)
        {
            yield break;
        }

        commonRead.Start();
        var auth = firebase?.Auth;
        if (atLaunch && auth is not null && auth.HasCurrentUser() && !LoginPartners.Connect.IsLogOut && Const.GetUid is { } uid)
        {
            storedRecord = new RecordRead(uid);
            storedRecord.Request.Start();
        }
    }

    /// <summary>The configuration step on the "Common" record.</summary>
    private void OnLoadCommon(DataSnapshot? snapshot)
    {
        if (snapshot is not { Exists: true })
        {
            CheckFailed();
            return;
        }

        var record = JsonRead.Object(snapshot.GetRawJsonValue());
        if (record?["const"] is JsonObject constants)
        {
            foreach (var (key, value) in constants)
            {
                if (key == "attendanceCheck")
                {
                    AttendanceCheckManager.SetConfig(value as JsonObject);
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "version {0} / utc {1} / duration {2}",
                        AttendanceCheckManager.versionCode, AttendanceCheckManager.utcPlus, AttendanceCheckManager.duration));
                }
            }
        }

        var required = JsonRead.Text(record?["aosVer"]);
        if (VersionGate.IsUpdateRequired(AppVersion, required))
        {
            Log.Info("Required update!");
            popupController?.OpenPopUp(Key.Popup.StoreUpdate, null);
            return;
        }

        Log.Info("Completed setting - app ver");
        Log.Info("now ver = " + AppVersion + ", update ver = " + string.Join(".", required.Split('.')));
        if (microphonePermission is null)
        {
            Log.Error("The login scene has no microphone permission component.");
            return;
        }

        microphonePermission.CheckMicrophonePermission(UserDataStep);
    }

    private void UserDataStep()
    {
        var auth = GlobalManagerTable.FirebaseManager?.Auth;

        // The stored session decides, not the "isAuthed" mark: that mark lives in the preferences, and a guest
        // sign-in after losing them would replace the player's account (uid, record, ranking) with a new one.
        if (auth is not null && auth.HasCurrentUser() && !LoginPartners.Connect.IsLogOut)
        {
            auth.InitAuthResult(null);
            CheckExistUser();
            return;
        }

        storedRecord = null;
        SetProgress(LoginText);
        if (auth is null)
        {
            CheckFailed();
            return;
        }

        auth.SignInGuestAsync(SignedIn, CheckFailed);
    }

    private void SignedIn()
    {
        if (LoginPartners.Connect.IsLogOut)
        {
            loginButtonObj?.SetActive(true);
            return;
        }

        SetProgress(CheckingUserDataText);
        CheckExistUser();
    }

    private void OnConnectSuccess()
    {
        SetProgress(CheckingUserDataText);
        loginButtonObj?.SetActive(false);
        CheckExistUser();
    }

    private void OnConnectFailed()
    {
        LoginPartners.Connect.InactiveLoading();
        loginButtonObj?.SetActive(true);
    }

    private void CheckExistUser()
    {
        var firebase = GlobalManagerTable.FirebaseManager;
        var uid = Const.GetUid;
        if (firebase is null || uid is null)
        {
            CheckFailed();
            return;
        }

        var early = storedRecord;
        storedRecord = null;
        if (early is not null && early.Uid == uid)
        {
            firebase.TargetUserDbKey = firebase.GetUserDbKey(uid);
            StartRoutine(TakeRecord(early));
            return;
        }

        firebase.CheckExistUser(uid, true, snapshot => StartRoutine(RecordStep(snapshot)), () => Log.Info("CheckSuccess"), CheckFailed);
    }

    /// <summary>The existing-user check on a record read ahead: waits for its answer, then goes on as the check would.</summary>
    private IEnumerator TakeRecord(RecordRead early)
    {
        if (early.Request.IsAnswered)
        {
            yield return null;
        }

        while (!early.Request.IsAnswered)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        if (early.Request.IsSucceeded && early.Snapshot is { } snapshot)
        {
            yield return RecordStep(snapshot);
        }
        else
        {
            CheckFailed();
        }
    }

    private void CheckFailed()
    {
        Log.Info("CheckFailed");
        LoginPartners.Connect.ResetSignInInfo();
        loginButtonObj?.SetActive(true);
    }

    private IEnumerator RecordStep(DataSnapshot snapshot)
    {
        var userData = GlobalManagerTable.DataManager?.UserData;
        var uid = Const.GetUid ?? string.Empty;
        if (snapshot.Exists)
        {
            var record = JsonRead.Object(snapshot.GetRawJsonValue());
            yield return Attempt((ok, _) => userData?.LoadUser(record, ok), recordBoundSeconds, RecordFailedText);
            yield return Attempt((ok, failed) => userData?.UpdateAllUserData(uid, ok, null, false), recordBoundSeconds, RecordFailedText);
        }
        else
        {
            // The new record's write is not waited for: the run can start while it is under way.
            userData?.NewUser(uid, () => Log.Info("New user record written"));
        }

        GlobalManagerTable.AttendanceCheckManager?.LoadDataBase();
        var ranking = GlobalManagerTable.RankingManager;
        yield return Attempt((_, _) => ranking?.LoadDataBase(null), recordBoundSeconds, RecordFailedText,
            () => ranking is not { IsLoadingDataBase: true });

        var velmoId = LoginPartners.Connect.VelmoId;
        if (!string.IsNullOrEmpty(velmoId))
        {
            yield return Attempt((ok, failed) => StartRoutine(LoginPartners.Connect.UpdateUserDataToLastestUpdatedUid(velmoId, ok, failed)),
                connectUpdateBoundSeconds, ConnectFailedText);
        }

        LoginPartners.Connect.Transaction(velmoId, uid, productName);

        SetProgress(LoadingSceneText);
        yield return new WaitForSecondsRealtime(1f);
        LoginPartners.Connect.IsLogOut = false;
        GlobalManagerTable.FlowManager?.LoadScene(SceneType.InGame);
    }

    /// <summary>
    /// Waits for the success of a step's request, starting it unless it was started ahead (then the step moves on in
    /// the next frame). A failure, or no answer within <paramref name="boundSeconds"/> of the step, shows the retry row
    /// with <paramref name="failure"/>; a press starts the request again, and a late success still ends the wait.
    /// <paramref name="isDone"/>, when given, also counts as success.
    /// </summary>
    /// <remarks>
    /// The wait is checked at the end of each frame, after the answers of this frame have come in (the routines of
    /// the requests and the cloud's callbacks run after the routine pass), so the next step starts in the frame its
    /// answer arrived, not one frame later.
    /// </remarks>
    private IEnumerator Attempt(StepRequest request, float boundSeconds, string failure, Func<bool>? isDone = null)
    {
        bool Succeeded() => request.IsSucceeded || isDone?.Invoke() == true;
        var answeredAhead = request.IsSucceeded;
        if (!request.IsStarted)
        {
            request.Start();
        }

        while (true)
        {
            var deadline = Time.RealtimeSinceStartup + boundSeconds;
            while (!Succeeded() && !request.IsFailed && Time.RealtimeSinceStartup < deadline)
            {
                yield return WaitForEndOfFrame.Instance;
            }

            if (Succeeded())
            {
                // An answer that came ahead still lets the step's text be drawn for a frame, and keeps the steps'
                // first-time work apart instead of in one long frame.
                if (answeredAhead)
                {
                    yield return null;
                }

                yield break;
            }

            Log.Warning(failure + (request.IsFailed ? " (failed)" : " (no answer in " + boundSeconds + " s)"));
            var pressed = false;
            ShowRetry(failure, () => pressed = true);
            while (!Succeeded() && !pressed)
            {
                yield return null;
            }

            HideRetry();
            if (Succeeded())
            {
                yield break;
            }

            request.Start();
        }
    }

    private IEnumerator Attempt(Action<Action, Action> start, float boundSeconds, string failure, Func<bool>? isDone = null) =>
        Attempt(new StepRequest(start), boundSeconds, failure, isDone);

    private void ShowRetry(string message, Action retry)
    {
        onRetry = retry;
        if (retryText is not null)
        {
            retryText.Value = message;
        }

        retryObj?.SetActive(true);
    }

    private void HideRetry()
    {
        onRetry = null;
        retryObj?.SetActive(false);
    }

    private void SetProgress(string text)
    {
        if (progressText is not null)
        {
            progressText.Value = text;
        }

        if (text.Length > 0)
        {
            Log.Info("Login: " + text);
            ProgressChanged?.Invoke(text);
        }
    }
}
