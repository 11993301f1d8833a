using Velmo.Engine.Core;
using Velmo.Services.Database;

namespace Velmo;

/// <summary>
/// The account tables: which uids are linked to a platform id ("velmoIds/{velmoId}/{pushKey}" = uid), the nickname
/// of a platform id ("nicknames/{velmoId}"), any uid's record in its shard, and the watch for the same account
/// signing in on another device.
/// </summary>
public partial class GlobalFirebaseManager
{
    public const string DBVelmoIdPath = "velmoIds/";
    public const string DBNicknamePath = "nicknames/";
    public const string VelmoIdTableTag = "VelmoIdTable";
    public const string LastLoginTimeTag = "LastLoginTime";

    /// <summary>Uids whose last-login time the watch has seen once.</summary>
    public List<string> checkedDuplicateLoginIdList = new();

    /// <summary>How many more child-added reports of the platform-id table belong to uids linked before the watch began.</summary>
    public int playerIdCount = int.MaxValue;

    /// <summary>
    /// What the connect layer does when the account is found in use elsewhere (reset its sign-in, show its notice).
    /// Without one, the cloud user is signed out so this device stops writing the shared record.
    /// </summary>
    public Action? OnDuplicateLoginDetected;

    private string VelmoIdDbKey => isTestUserDb ? VCKey.DB.TestVelmoIdDB : VCKey.DB.VelmoIdDB;

    private string NicknameDbKey => isTestUserDb ? VCKey.DB.TestNicknameDB : VCKey.DB.NicknameDB;

    /// <summary>Reads "users/{uid}" in that uid's shard; the snapshot's existence says whether the record exists.</summary>
    public void CheckExistUser(string uid, bool isSaveUserDBKey, Action<DataSnapshot>? resultCallBack, Action? onSuccess, Action? onFailed)
    {
        if (UID is null || DB is not { } db)
        {
            onFailed?.Invoke();
            return;
        }

        var key = GetUserDbKey(uid);
        if (isSaveUserDBKey)
        {
            targetUserDbKey = key;
        }

        VCUtils.Log("UID - " + uid + " / DB key - " + key);
        db.LoadData(key, Const.FBDBUserPath + uid, resultCallBack, onSuccess, onFailed);
    }

    public void CheckExistNickname(string velmoId, Action<DataSnapshot>? resultCallBack, Action? onSuccess, Action? onFailed) =>
        Run(onFailed, db => db.LoadData(NicknameDbKey, DBNicknamePath + velmoId, resultCallBack, onSuccess, onFailed));

    public void UpdateNicknameTable(string velmoId, string nickname, Action? onSuccess, Action? onFailed) =>
        Run(onFailed, db => db.SaveData(NicknameDbKey, DBNicknamePath + velmoId, nickname, onSuccess, onFailed));

    /// <summary>The uids linked to a platform id, oldest link first; an unknown id gives an empty list.</summary>
    public void GetUidListFromVelmoIdDB(string velmoId, Action<List<string>>? resultCallback, Action? onSuccess, Action? onFailed)
    {
        if (UID is null || DB is not { } db)
        {
            onFailed?.Invoke();
            return;
        }

        db.LoadData(VelmoIdDbKey, DBVelmoIdPath + velmoId, snapshot =>
        {
            // Push keys sort in creation order; the wire gives no order of its own.
            var linked = JsonRead.Object(snapshot.GetRawJsonValue())?
                .OrderBy(child => child.Key, StringComparer.Ordinal)
                .Select(child => JsonRead.Text(child.Value))
                .Where(uid => uid.Length > 0)
                .ToList() ?? [];
            resultCallback?.Invoke(linked);
        }, onSuccess, onFailed);
    }

    /// <summary>Links one more uid to the platform id under a fresh push key.</summary>
    public void PushVelmoId(string velmoId, string uid, Action? successCallback, Action? failedCallback) =>
        Run(failedCallback, db => db.PushData(VelmoIdDbKey, DBVelmoIdPath + velmoId + "/", uid, successCallback, failedCallback));

    /// <summary>Sends the pending record batch to the shard of <paramref name="uid"/>, which becomes the target from now on.</summary>
    public void SaveDataForCopyUser(string uid)
    {
        targetUserDbKey = GetUserDbKey(uid);
        SaveDataAtOnce();
    }

    /// <summary>
    /// Starts both duplicate-login watches after a connect sign-in: the uids linked so far pass, the next one linked
    /// raises; and this record's last-login time may change only once (its first report is the current value).
    /// </summary>
    public void StartDuplicateLoginWatch(string velmoId, int linkedUidCount, string lastLoginTimePath)
    {
        SubscribeVelmoIdTable(velmoId, linkedUidCount);
        SubscribeLastLoginTime(LastLoginTimeTag, lastLoginTimePath);
    }

    public void SubscribeVelmoIdTable(string velmoId, int playerIdCount)
    {
        if (string.IsNullOrEmpty(velmoId))
        {
            return;
        }

        this.playerIdCount = playerIdCount;
        DB?.AddChildChangedEventHandler(FirebaseManager_DB.ChildChangedType.ChildAdded, VelmoIdTableTag, VelmoIdDbKey,
            DBVelmoIdPath + velmoId + "/", OnChangedLinkedVelmoId, null, null);
    }

    public void SubscribeLastLoginTime(string tag, string path) =>
        DB?.AddValueChangedEventHandler(tag, targetUserDbKey, path, OnChangedLastLoginTime, null, null);

    public void ClearSubscribeDuplicateLogin()
    {
        checkedDuplicateLoginIdList.Clear();
        DB?.ClearValueChangedEventHandler();
        playerIdCount = int.MaxValue;
        DB?.ClearChildChangedEventHandler();
    }

    public void OnChangedLinkedVelmoId(DataSnapshot snapshot)
    {
        if (playerIdCount > 0)
        {
            playerIdCount--;
            return;
        }

        OnDuplicateLogin();
    }

    public void OnChangedLastLoginTime(DataSnapshot snapshot)
    {
        // ".../users/{uid}/state/lastLoginTime": the record's uid is two levels up.
        var uid = snapshot.Reference.Parent?.Parent?.Key;
        if (uid is null)
        {
            return;
        }

        if (!checkedDuplicateLoginIdList.Contains(uid))
        {
            checkedDuplicateLoginIdList.Add(uid);
            return;
        }

        OnDuplicateLogin();
    }

    public void OnDuplicateLogin()
    {
        Log.Info("Duplicate login");
        ClearSubscribeDuplicateLogin();
        if (OnDuplicateLoginDetected is { } handler)
        {
            handler();
        }
        else
        {
            Auth?.SignOut();
        }
    }

    private void Run(Action? onFailed, Action<FirebaseManager_DB> operation)
    {
        if (DB is { } db)
        {
            operation(db);
        }
        else
        {
            onFailed?.Invoke();
        }
    }
}
