using System.Text.Json.Nodes;
using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// The signed-in player's record in memory: "users/{uid}/" holds "state" and "lastUpdateDataTime".
/// "lastUpdateDataTime" is the one time stamp of a record: en-US text, the creation time, refreshed before every
/// batched save once this device has been brought onto its account's newest record, so that the newest linked
/// record is the one last played. Records written with the older numeric "lastestUpdateTime" are still read.
/// </summary>
public class UserData : IUserData
{
    public const string InfoHeader = "state";
    public const string LastUpdateDataTimeHeader = "lastUpdateDataTime";

    /// <summary>The numeric stamp (milliseconds since 1970) older records carry instead of the text.</summary>
    public const string LegacyUpdateTimeHeader = "lastestUpdateTime";

    private UserStateData state = null!;
    private LastUpdateTimeData lastUpdateDataTime = null!;

    public bool isEmptyUid;
    public bool isUpdatedUserDataToLastestUpdatedUid;

    public UserData() => SetUpFresh();

    public UserStateData State => state;

    public LastUpdateTimeData LastUpdateTimeData => lastUpdateDataTime;

    /// <summary>
    /// Set by the connect layer once the device holds its account's newest record; from then on every save of the
    /// record stamps it, and before that no save makes it look newer than the record it should be aligned with.
    /// </summary>
    public bool IsUpdatedUserDataToLastestUpdatedUid
    {
        get => isUpdatedUserDataToLastestUpdatedUid;
        set => isUpdatedUserDataToLastestUpdatedUid = value;
    }

    /// <summary>
    /// The last update of a stored record: its "lastUpdateDataTime" text, else its numeric "lastestUpdateTime",
    /// else 1970-01-01 00:00 UTC. A text no culture reads counts as the minimum date.
    /// </summary>
    public static DateTime ParseLastUpdateTime(JsonObject? record)
    {
        var text = JsonRead.Text(record?[LastUpdateDataTimeHeader]);
        if (text.Length > 0)
        {
            return RecordTime.TryParse(text, out var time) || RecordTime.TryParseForeign(text, out time) ? time : DateTime.MinValue;
        }

        var ms = JsonRead.Number(record?[LegacyUpdateTimeHeader]);
        return Helper.ConvertFromUnixTimestamp(ms is >= 0 and < 253402300800000d ? (long)ms : 0);
    }

    public void NewUser(string uid, Action? callback)
    {
        SetUpFresh();
        HookSaves();
        var firebase = GlobalManagerTable.FirebaseManager;
        if (firebase is null)
        {
            return;
        }

        firebase.UpdateSaveData(RecordEntries(uid), () =>
        {
            callback?.Invoke();
            Log.Info("Complete make new user.");
        }, null);
        firebase.SaveDataAtOnce();
    }

    public void LoadUser(JsonObject? userData, Action? callback)
    {
        SetUpFresh();
        HookSaves();
        if (userData?[InfoHeader] is JsonObject stored)
        {
            state.ParseData(stored);
        }

        var storedTime = userData?[LastUpdateDataTimeHeader] is not null
            ? JsonRead.Text(userData[LastUpdateDataTimeHeader])
            : userData?[LegacyUpdateTimeHeader] is not null ? RecordTime.Format(ParseLastUpdateTime(userData)) : null;
        if (storedTime is not null)
        {
            lastUpdateDataTime.UpdateLocalData(storedTime);
        }

        state.CheckDateTimeFormat();
        state.CheckGuestNickname();

        var firebase = GlobalManagerTable.FirebaseManager;
        if (firebase is null)
        {
            return;
        }

        firebase.ResisterSuccessCallback(callback);
        firebase.SaveDataAtOnce();
    }

    public void UpdateAllUserData(string uid, Action? callback, Action? failedCallback, bool isCopyUserData)
    {
        Log.Info(lastUpdateDataTime.GetTimeString());
        var firebase = GlobalManagerTable.FirebaseManager;
        if (firebase is null)
        {
            return;
        }

        firebase.UpdateSaveData(RecordEntries(uid), callback, failedCallback);
        firebase.SaveDataAtOnce();
    }

    /// <summary>Runs before every batched save of the façade.</summary>
    public void UpdateLastUpdateDataTime()
    {
        if (!isEmptyUid && isUpdatedUserDataToLastestUpdatedUid)
        {
            lastUpdateDataTime.UpdateServerData(Helper.NowTime, null, false);
        }
    }

    private Dictionary<string, object> RecordEntries(string uid) => new()
    {
        [Helper.MakeAuthPath(uid, InfoHeader)] = state.ToJson(),
        [Helper.MakeAuthPath(uid, LastUpdateDataTimeHeader)] = lastUpdateDataTime.GetTimeString(),
    };

    private void SetUpFresh()
    {
        var uid = Const.GetUid;
        isEmptyUid = uid is null;
        var recordPath = Const.FBDBUserPath + uid + "/";
        state = new UserStateData(recordPath + InfoHeader + "/");
        lastUpdateDataTime = new LastUpdateTimeData(recordPath + LastUpdateDataTimeHeader + "/");
    }

    private void HookSaves()
    {
        if (GlobalManagerTable.FirebaseManager is { } firebase)
        {
            firebase.OnSaveDataAtOnce = null;
            firebase.OnSaveDataAtOnce += UpdateLastUpdateDataTime;
        }
    }
}
