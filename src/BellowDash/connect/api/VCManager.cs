using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;

namespace Velmo;

/// <summary>
/// The game's client of the account platform and the holder of the connect sign-in state in memory (the access
/// token and the nickname), with the two routines that tie an account to the game's cloud records.
/// </summary>
public class VCManager : Component
{
    public const string LoginUri = "/auth/login";
    public const string SetNicknameUri = "/user/nickname";
    public const string GetNicknameUri = "/user/nickname";
    public const string GetPlayerUri = "/player";
    public const string PostPlayerUri = "/player";
    public const string TransactionUri = "/user/transaction";

    /// <summary>The budget of all record checks of the latest-record routine together.</summary>
    public const float LatestRecordBudgetSeconds = 15f;

    private string? accessToken;
    private string? nickname;
    private List<string> linkedUidList = [];
    private bool isUpdatedUserDataToLastestUpdatedUid;
    private bool isFirstLinkFromGuest;

    public string? Nickname => nickname;

    public List<string> LinkedUidList => linkedUidList;

    public bool IsUpdatedUserDataToLastestUpdatedUid => isUpdatedUserDataToLastestUpdatedUid;

    public bool IsFirstLinkFromGuest
    {
        get => isFirstLinkFromGuest;
        set => isFirstLinkFromGuest = value;
    }

    /// <summary>Whether a bearer token is held (the token itself never leaves this class except in its header).</summary>
    public bool HasAccessToken => !string.IsNullOrEmpty(accessToken);

    private static string AuthServer => VCConfig.Config.AuthServerUrl;

    private static string PlayerServer => VCConfig.Config.CustomServerUrl;

    public void VelmoLogin(LoginRequest request, Action<LoginResponse?>? onSucceed, Action<NetworkErrorResponse?>? onFailed) =>
        Send(AuthServer + LoginUri, SendType.GET, null, request, onSucceed, onFailed);

    public void SetNickname(SetNicknameRequest request, Action<SetNicknameResponse?>? onSucceed, Action<SetNicknameErrorResponse?>? onFailed) =>
        Send(AuthServer + SetNicknameUri, SendType.POST, BearerHeader(), request, onSucceed, onFailed);

    public void GetPlayer(GetPlayerRequest request, Action<GetPlayerResponse?>? onSucceed, Action<NetworkErrorResponse?>? onFailed) =>
        Send(PlayerServer + GetPlayerUri, SendType.GET, null, request, onSucceed, onFailed);

    /// <summary>Sent with the bearer token when one is held: the player server accepts a player only from its own account.</summary>
    public void PostPlayer(PostPlayerRequest request, Action<NetworkResponse?>? onSucceed, Action<NetworkErrorResponse?>? onFailed) =>
        Send(PlayerServer + PostPlayerUri, SendType.POST, BearerHeader(), request, onSucceed, onFailed);

    public void Transaction(TransactionRequest request, Action<NetworkRequest?>? onSucceed, Action<NetworkErrorResponse?>? onFailed) =>
        Send(AuthServer + TransactionUri, SendType.POST, BearerHeader(), request, onSucceed, onFailed);

    public void GetNickname(GetNicknameRequest request, Action<GetNicknameResponse?>? onSucceed, Action<NetworkErrorResponse?>? onFailed) =>
        Send(AuthServer + GetNicknameUri, SendType.GET, null, request, onSucceed, onFailed);

    public void SetAccessToken(string? token) => accessToken = token;

    public void UpdateNickname(string? value) => nickname = value;

    public void SetLanguage(VCLanguageType languageType) => VCManagerTable.LocalizeManager?.SelectLanguage(languageType);

    public void OnClickChangeNickname()
    {
        var ui = VCManagerTable.UIManager;
        if (GlobalAuthManager.IsSignIn)
        {
            ui?.OpenPopup<ChangeNicknamePopup>(null);
        }
        else
        {
            ui?.OpenPopup<VelmoConnectPopup>(null);
        }
    }

    /// <summary>
    /// Starts the duplicate-login watch for the signed-in account: the uids linked so far pass, and the record's
    /// last-login time may be reported once. Call it after this device's own sign-in writes are done (the login
    /// flow's record step rewrites the last-login time, which the watch would otherwise take for another device).
    /// </summary>
    public void WatchDuplicateLogin()
    {
        var velmoId = GlobalAuthManager.VelmoId;
        if (velmoId.Length == 0 || VCManagerTable.FirebaseManager is not { } firebase || GlobalManagerTable.DataManager?.UserData is not { } record)
        {
            return;
        }

        firebase.StartDuplicateLoginWatch(velmoId, linkedUidList.Count, record.State.DuplicateLoginCheckPath);
    }

    /// <summary>The account is in use on another device: forget the sign-in and show the notice that ends the game.</summary>
    public void OnDuplicateLogin()
    {
        GlobalAuthManager.ResetSignInInfo();
        VCManagerTable.UIManager?.OpenPopup<DuplicateLoginPopup>(null);
    }

    /// <summary>Writes all of the player's data under the current cloud user id as a copy of the current data.</summary>
    public void SignInCopyUser(Action? successCallback, Action? failedCallback)
    {
        var firebase = VCManagerTable.FirebaseManager;
        var uid = firebase?.UID;
        if (firebase is null || uid is null || VCManagerTable.UserDataManager?.GetUserData() is not { } userData)
        {
            failedCallback?.Invoke();
            return;
        }

        // The copy belongs in the shard of the uid it is written under, not the one the old uid used.
        firebase.ChangeTargetUserDBKey(uid);
        userData.UpdateAllUserData(uid, successCallback, failedCallback, true);
    }

    /// <summary>Links <paramref name="uid"/> to the account: copies the record first when the account is new.</summary>
    public IEnumerator UpdateVelmoIdDB(string velmoId, string uid, Action? successCallback, Action? failedCallback)
    {
        var firebase = VCManagerTable.FirebaseManager;
        var isDone = false;
        var isFailed = false;
        Action fail = () =>
        {
            isFailed = true;
            failedCallback?.Invoke();
        };
        if (firebase is null)
        {
            fail();
            yield break;
        }

        firebase.GetUidListFromVelmoIdDB(velmoId, list => linkedUidList = list, () => isDone = true, fail);
        yield return new WaitUntil(() => isDone || isFailed);
        if (isFailed)
        {
            yield return WaitForever();
        }

        if (linkedUidList.Count == 0)
        {
            isDone = false;
            SignInCopyUser(() => isDone = true, fail);
            yield return new WaitUntil(() => isDone || isFailed);
            if (isFailed)
            {
                yield return WaitForever();
            }
        }

        if (linkedUidList.Contains(uid))
        {
            successCallback?.Invoke();
            yield break;
        }

        isDone = false;
        firebase.PushVelmoId(velmoId, uid, () => isDone = true, fail);
        yield return new WaitUntil(() => isDone || isFailed);
        if (isFailed)
        {
            yield return WaitForever();
        }

        linkedUidList.Add(uid);
        successCallback?.Invoke();
    }

    /// <summary>Brings the device onto the most recently updated record linked to the account.</summary>
    public IEnumerator UpdateUserDataToLastestUpdatedUid(string? velmoId, Action? successCallback, Action? failedCallback)
    {
        if (string.IsNullOrEmpty(velmoId))
        {
            successCallback?.Invoke();
            yield break;
        }

        var firebase = VCManagerTable.FirebaseManager;
        var isDone = false;
        var isFailed = false;
        if (firebase is null)
        {
            failedCallback?.Invoke();
            yield break;
        }

        firebase.GetUidListFromVelmoIdDB(velmoId, list => linkedUidList = list, () => isDone = true, () => isFailed = true);
        yield return new WaitUntil(() => isDone || isFailed);
        if (isFailed)
        {
            failedCallback?.Invoke();
            yield break;
        }

        var budget = LatestRecordBudgetSeconds;
        var records = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var linkedUid in linkedUidList.ToList())
        {
            isDone = false;
            isFailed = false;
            firebase.CheckExistUser(linkedUid, false, snapshot =>
            {
                if (snapshot.Exists && JsonNode.Parse(snapshot.GetRawJsonValue() ?? "null") is JsonObject record)
                {
                    records[linkedUid] = record;
                }
            }, () => isDone = true, () => isFailed = true);
            while (!isDone && !isFailed)
            {
                yield return null;
                budget -= Time.DeltaTime;
                if (budget <= 0f)
                {
                    VCUtils.Log("Latest record check ran out of time");
                    failedCallback?.Invoke();
                    yield break;
                }
            }

            if (isFailed)
            {
                failedCallback?.Invoke();
                yield break;
            }
        }

        JsonObject? latest = null;
        var latestTime = DateTime.MinValue;
        foreach (var linkedUid in linkedUidList)
        {
            if (records.TryGetValue(linkedUid, out var record) && ParseDateTime(record) > latestTime)
            {
                latest = record;
                latestTime = ParseDateTime(record);
            }
        }

        if (latest is null)
        {
            MarkUpdated();
            successCallback?.Invoke();
            yield break;
        }

        var userData = VCManagerTable.UserDataManager?.GetUserData();
        var uid = firebase.UID;
        if (userData is null || uid is null)
        {
            failedCallback?.Invoke();
            yield break;
        }

        isDone = false;
        userData.LoadUser(latest, () => isDone = true);
        yield return new WaitUntil(() => isDone);

        isDone = false;
        isFailed = false;
        userData.UpdateAllUserData(uid, () => isDone = true, () => isFailed = true, false);
        yield return new WaitUntil(() => isDone || isFailed);
        if (isFailed)
        {
            failedCallback?.Invoke();
            yield break;
        }

        MarkUpdated();
        successCallback?.Invoke();
    }

    /// <summary>
    /// The last update of a stored record: the numeric "lastestUpdateTime" in milliseconds since 1970 (absent, null or
    /// text reads as 0). The records this game writes carry en-US text under "lastUpdateDataTime" instead, which is
    /// read when present, so that the record played last is the one chosen.
    /// </summary>
    public static DateTime ParseDateTime(JsonObject? record)
    {
        if (record?[UserData.LastUpdateDataTimeHeader] is JsonValue text && text.TryGetValue<string>(out var value) && value.Length > 0)
        {
            return UserData.ParseLastUpdateTime(record);
        }

        var node = record?["lastestUpdateTime"];
        var milliseconds = node is JsonValue number && number.TryGetValue<double>(out var ms) ? ms : 0d;
        try
        {
            return VCUtils.ConvertFromUnixTimestamp((long)Math.Truncate(milliseconds));
        }
        catch (ArgumentOutOfRangeException)
        {
            return DateTime.TryParse(node?.ToString(), CultureInfo.GetCultureInfo("en-US"), DateTimeStyles.AdjustToUniversal, out var time)
                ? time : DateTime.MinValue;
        }
    }

    protected override void Start()
    {
        if (VCManagerTable.FirebaseManager is { } firebase)
        {
            firebase.OnDuplicateLoginDetected = OnDuplicateLogin;
        }
    }

    private void MarkUpdated()
    {
        isUpdatedUserDataToLastestUpdatedUid = true;
        if (VCManagerTable.UserDataManager?.GetUserData() is UserData record)
        {
            record.IsUpdatedUserDataToLastestUpdatedUid = true;
        }
    }

    private Dictionary<string, string>? BearerHeader() =>
        string.IsNullOrEmpty(accessToken) ? null : new Dictionary<string, string> { ["Authorization"] = "Bearer " + accessToken };

    private static IEnumerator WaitForever()
    {
        // After a reported failure the routine stays put until its component is closed.
        while (true)
        {
            yield return null;
        }
    }

    private static void Send<TRequest, TResponse, TError>(string url, SendType sendType, Dictionary<string, string>? header, TRequest request,
        Action<TResponse?>? onSucceed, Action<TError?>? onFailed)
        where TRequest : NetworkRequest
        where TError : NetworkErrorResponse
    {
        if (VCManagerTable.HttpManager is { } http)
        {
            http.SendRequest(url, sendType, header, request, onSucceed, onFailed);
        }
        else
        {
            onFailed?.Invoke(null);
        }
    }
}
