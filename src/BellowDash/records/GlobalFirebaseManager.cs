using Velmo.Engine.Core;
using Velmo.Services.Database;

namespace Velmo;

/// <summary>
/// The game's entry to the cloud: starts it with the configured database addresses, picks the user database shard
/// for a uid, and collects player-record writes into one batched multi-path update.
/// </summary>
public partial class GlobalFirebaseManager : Component
{
    /// <summary>Raised at the start of every batched save.</summary>
    public Action? OnSaveDataAtOnce;

    /// <summary>When set every store of player data uses the test database keys.</summary>
    public bool isTestUserDb = true;

    private FirebaseCoreManager? core;
    private Dictionary<string, object> saveTargetData = new(StringComparer.Ordinal);
    private Action? successCallBack;
    private Action? failedCallBack;
    private string targetUserDbKey = string.Empty;

    public bool IsTestUserDb => isTestUserDb;

    public FirebaseCoreManager? Core => ServiceLookup.Find(ref core);

    public FirebaseManager_Auth? Auth => Core?.AuthManager;

    public FirebaseManager_DB? DB => Core?.DBManager;

    /// <summary>The signed-in user's id, or none.</summary>
    public string? UID => Auth?.HasCurrentUser() == true && Auth.GetCurrentUserId() is { Length: > 0 } uid ? uid : null;

    public string TargetUserDbKey
    {
        get => targetUserDbKey;
        set => targetUserDbKey = value;
    }

    /// <summary>Starts the cloud layer with the default and then the custom database pairs of the connect configuration.</summary>
    public void Init(Action? onSuccess, Action? onFailed)
    {
        var dbUrlDict = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in VCConfig.Config.DefaultDBPairList.Concat(VCConfig.Config.CustomDBPairList))
        {
            if (!dbUrlDict.TryAdd(pair.key, pair.url))
            {
                // A key listed twice is a broken configuration: say so and stop instead of guessing which address is meant.
                Log.Error("Database key listed twice in the connect configuration: " + pair.key);
                onFailed?.Invoke();
                return;
            }
        }
        if (Core is not { } started)
        {
            Log.Error("No FirebaseCoreManager in the loaded scenes.");
            onFailed?.Invoke();
            return;
        }
        started.Init(dbUrlDict, onSuccess, onFailed);
    }

    public void LoadData(string dbKey, string path, Action<DataSnapshot>? callback, Action? onSuccess, Action? onFailed) =>
        DB?.LoadData(dbKey, path, callback, onSuccess, onFailed);

    public void RemoveData(string dbKey, string path, Action? callBack) => DB?.RemoveData(dbKey, path, callBack);

    public void PushData(string dbKey, string path, object data, Action? successCallBack, Action? faultedCallBack) =>
        DB?.PushData(dbKey, path, data, successCallBack, faultedCallBack);

    public void PushData(string dbKey, string path, Dictionary<string, object> data, Action? successCallBack, Action? faultedCallBack) =>
        DB?.PushData(dbKey, path, data, successCallBack, faultedCallBack);

    /// <summary>Adds entries to the pending batch (a pending path takes the new value) and its callbacks. Nothing is sent.</summary>
    public void UpdateSaveData(Dictionary<string, object> data, Action? onSuccess, Action? onFailed)
    {
        foreach (var (path, value) in data)
            saveTargetData[path] = value;
        if (onSuccess is not null)
            successCallBack += onSuccess;
        if (onFailed is not null)
            failedCallBack += onFailed;
    }

    public void ResisterSuccessCallback(Action? callback)
    {
        if (callback is not null)
            successCallBack += callback;
    }

    public void SaveDataAtOnce()
    {
        OnSaveDataAtOnce?.Invoke();
        SaveDataAtOnce(targetUserDbKey);
    }

    /// <summary>Sends the pending batch as one multi-path update; entries added meanwhile belong to the next flush.</summary>
    public void SaveDataAtOnce(string dbType)
    {
        var onSuccess = successCallBack;
        var onFailed = failedCallBack;
        successCallBack = null;
        failedCallBack = null;
        if (saveTargetData.Count == 0)
        {
            VCUtils.Log("NULL DATA");
            onSuccess?.Invoke();
            return;
        }
        var batch = saveTargetData;
        saveTargetData = new Dictionary<string, object>(StringComparer.Ordinal);
        if (DB is not { } db)
        {
            onFailed?.Invoke();
            return;
        }
        db.SaveDataAtOnce(dbType, batch, () => onSuccess?.Invoke(), () => onFailed?.Invoke());
    }

    /// <summary>Points player-record writes at the user database of <paramref name="authKey"/>.</summary>
    public void ChangeTargetUserDBKey(string authKey) => targetUserDbKey = GetUserDbKey(authKey);

    /// <summary>"User" and the uid's first decimal digit ("User0" without one), or "TestUser" in test mode.</summary>
    public string GetUserDbKey(string uid) =>
        isTestUserDb ? VCKey.DB.TestUserDB : VCKey.DB.GetUserDB(VCUtils.GetFirstIntigerInString(uid).ToString(System.Globalization.CultureInfo.InvariantCulture));
}
