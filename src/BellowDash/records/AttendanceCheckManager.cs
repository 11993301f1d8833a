using System.Text.Json.Nodes;
using Velmo.Engine.Core;
using Velmo.Services.Database;

namespace Velmo;

/// <summary>
/// Keeps "AttendanceCheck/{uid}/": the best run score of the current period of the recurring event. A run's score
/// replaces it when the period or the event's version changed, or when it is at least the stored score.
/// </summary>
public class AttendanceCheckManager : Component
{
    public const string AttendanceCheckKey = "AttendanceCheck";
    public const string AttendanceCheckTestKey = "AttendanceCheckTest";
    public const string AttendanceCheckPath = "AttendanceCheck/";

    // Keys of the stored record and the shared settings, named like the members that hold them.
    private const string VersionCodeKey = "versionCode";
    private const string DurationKey = "duration";

    private static readonly WorldLocal<AttendanceEventSettings> Shared = new(static () => new AttendanceEventSettings());

    /// <summary>Event version from the shared configuration; -1 until the login scene reads it.</summary>
    public static int versionCode
    {
        get => Shared.Value.VersionCode;
        set => Shared.Value.VersionCode = value;
    }

    /// <summary>Hours added to the server time for the stored update time.</summary>
    public static int utcPlus
    {
        get => Shared.Value.UtcPlus;
        set => Shared.Value.UtcPlus = value;
    }

    /// <summary>Length of one period, in hours.</summary>
    public static int duration
    {
        get => Shared.Value.Duration;
        set => Shared.Value.Duration = value;
    }

    public string? targetKey;
    private GlobalFirebaseManager? firebaseManager;
    private AttendanceCheckData? myAttendanceCheckData;

    /// <summary>The player's record in memory; none before the first load or game over.</summary>
    public AttendanceCheckData? MyAttendanceCheckData => myAttendanceCheckData;

    /// <summary>Takes "versionCode", "addUtcTime" and "duration" of "const"/"attendanceCheck", each truncated to an integer.</summary>
    public static void SetConfig(JsonObject? attendanceCheck)
    {
        versionCode = IntData.Truncate(JsonRead.Number(attendanceCheck?[VersionCodeKey]));
        utcPlus = IntData.Truncate(JsonRead.Number(attendanceCheck?["addUtcTime"]));
        duration = IntData.Truncate(JsonRead.Number(attendanceCheck?[DurationKey]));
    }

    /// <summary>The index of the period <paramref name="now"/> falls in: whole periods of <see cref="duration"/> hours since 1970.</summary>
    public static int GetQuotient(DateTime now)
    {
        var shiftedEpoch = DateTime.UnixEpoch.AddHours(utcPlus);
        var shiftedNow = now.AddHours(utcPlus);
        var quotient = (shiftedNow - shiftedEpoch).TotalHours / duration;
        // A duration of 0 divides to infinity; that, and anything past the int range, is period int.MinValue.
        return double.IsFinite(quotient) && quotient is > int.MinValue - 1d and < int.MaxValue + 1d ? (int)quotient : int.MinValue;
    }

    public void LoadDataBase()
    {
        var uid = Const.GetUid;
        myAttendanceCheckData = new AttendanceCheckData(RecordPath(uid));
        if (Firebase()?.DB is not { } db)
        {
            LoadFailed();
            return;
        }

        // A read that finds no record is reported failed by the snapshot step; only a record found is a success.
        var path = AttendanceCheckPath + uid;
        db.LoadData(targetKey!, path, LoadAttendanceCheckSnapshot, () =>
        {
            if (db.IsExistsData(path))
            {
                LoadSuccess();
            }
        }, LoadFailed);
    }

    public void LoadAttendanceCheckSnapshot(DataSnapshot? snapshot)
    {
        if (snapshot is null)
        {
            return;
        }

        var record = JsonRead.Object(snapshot.GetRawJsonValue());
        if (record is null)
        {
            LoadFailed();
            return;
        }

        var score = IntData.Truncate(JsonRead.Number(record["score"]));
        var storedVersion = IntData.Truncate(JsonRead.Number(record[VersionCodeKey]));
        var quotient = LongData.Truncate(JsonRead.Number(record["quotient"]));
        var updateTime = LongData.Truncate(JsonRead.Number(record["updateTime"]));
        Log.Info($"score {score} verionCode {storedVersion} quotient {quotient} updateTime {updateTime}");
        myAttendanceCheckData ??= new AttendanceCheckData(RecordPath(Const.GetUid));
        myAttendanceCheckData.UpdateLocalData(score, updateTime, storedVersion, quotient);
    }

    /// <summary>Reports a finished run's score; writes the record when it beats or equals the period's best.</summary>
    public void UpdateAttendanceCheckScore(int score)
    {
        // A game over before the login load treats the record as empty, so the run still counts.
        myAttendanceCheckData ??= new AttendanceCheckData(RecordPath(Const.GetUid));

        var now = Helper.NowTime;
        var quotient = GetQuotient(now);
        if (myAttendanceCheckData.Quotient == quotient && myAttendanceCheckData.VersionCode == versionCode
            && myAttendanceCheckData.Score > score)
        {
            return;
        }

        var updateTime = Helper.ConvertToUnixTimestamp(now.AddHours(utcPlus));
        myAttendanceCheckData.UpdateLocalData(score, updateTime, versionCode, quotient);
        var record = new Dictionary<string, object>
        {
            ["score"] = score,
            ["updateTime"] = updateTime,
            ["quotient"] = quotient,
            [VersionCodeKey] = versionCode,
        };

        if (Const.GetUid is not null)
        {
            Firebase()?.DB?.SaveDataTransaction(targetKey!, record);
        }
    }

    public void LoadSuccess() => Log.Info("AttendanceCheck Load success");

    public void LoadFailed() => Log.Info("AttendanceCheck Load failed");

    protected override void OnEnable() => Firebase();

    private static string RecordPath(string? uid) => AttendanceCheckPath + uid + "/";

    /// <summary>The façade, found again if it was rebuilt; the record's key is taken from the first one found.</summary>
    private GlobalFirebaseManager? Firebase()
    {
        if (!firebaseManager.IsAlive())
        {
            firebaseManager = GlobalManagerTable.FirebaseManager;
        }

        if (firebaseManager is not null)
        {
            targetKey ??= firebaseManager.IsTestUserDb ? AttendanceCheckTestKey : AttendanceCheckKey;
        }

        return firebaseManager;
    }
}
