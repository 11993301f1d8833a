using Velmo.Engine.Core;
using Velmo.Services.Database;

namespace Velmo;

/// <summary>
/// The shared 24-hour score table "ranking/{uid}" = "score,ms": loads it whole, keeps entries at most a day old,
/// ranks a run's score among them and writes the player's new 24-hour score.
/// </summary>
public class RankingManager : Component
{
    public const string RankingKey = "Ranking";
    public const string TestRankingKey = "TestRanking";

    private static readonly TimeSpan EntryLifetime = TimeSpan.FromDays(1);

    public string? targetKey;
    private GlobalFirebaseManager? firebaseManager;
    private readonly List<ScoreData> scoreDataList = new();
    private ScoreData? myScoreData;
    private bool isLoadingDataBase;

    public int ScoreDataListCount => scoreDataList.Count;

    public ScoreData MyScoreData => myScoreData ??= new ScoreData(0, Helper.NowTime);

    public bool IsLoadingDataBase => isLoadingDataBase;

    /// <summary>The loaded entries, highest score first.</summary>
    public IReadOnlyList<ScoreData> ScoreDataList => scoreDataList;

    public void LoadDataBase(Action? callback)
    {
        isLoadingDataBase = true;
        Log.Info("LoadDAtaBase");
        if (Firebase()?.DB is not { } db)
        {
            LoadFail();
            return;
        }

        db.LoadData(targetKey!, Const.FBDBRankingPath, snapshot => LoadRankingCallBack(snapshot, callback), LoadSuccess, LoadFail);
    }

    /// <summary>Overwrites the player's entry with this score at the server time, then reloads the table.</summary>
    public void UpdateRanking(int score)
    {
        isLoadingDataBase = true;
        if (Firebase()?.DB is not { } db)
        {
            SaveFail();
            return;
        }

        var entry = new Dictionary<string, object> { [Const.FBDBRankingUidPath] = new ScoreData(score, Helper.NowTime).ToString() };
        db.SaveDataAtOnce(targetKey!, entry, () => LoadDataBase(null), SaveFail);
    }

    /// <summary>1 plus the number of entries strictly above the score: ties share the better rank.</summary>
    public int GetMyRanking(int score) => 1 + scoreDataList.Count(entry => entry.Score > score);

    public bool IsNewBestScore(int score) => MyScoreData.Score < score;

    public void LoadSuccess()
    {
        isLoadingDataBase = false;
        Log.Info("Ranking Load Success");
    }

    public void LoadFail()
    {
        isLoadingDataBase = false;
        Log.Info("Ranking  Load Fail");
    }

    public void SaveFail()
    {
        isLoadingDataBase = false;
        Log.Info("Ranking Save Fail");
    }

    public void LoadRankingCallBack(DataSnapshot? snapshot, Action? callback)
    {
        if (snapshot is null)
        {
            Log.Error("Snapshot : ");
            callback?.Invoke();
            return;
        }

        var raw = snapshot.GetRawJsonValue();
        Log.Error("Snapshot : " + raw);
        scoreDataList.Clear();
        var now = Helper.NowTime;

        var table = JsonRead.Object(raw);
        if (table is null)
        {
            Log.Error("Json : ");
            callback?.Invoke();
            return;
        }

        Log.Error("Json : " + table.ToJsonString());
        var uid = Const.GetUid;
        foreach (var (key, value) in table)
        {
            var entry = new ScoreData(JsonRead.Text(value));
            var expired = now - entry.LastUpdateTime > EntryLifetime;
            if (key != uid)
            {
                if (!expired)
                {
                    scoreDataList.Add(entry);
                }

                continue;
            }

            if (expired)
            {
                entry.SetData(0, now);
            }

            myScoreData = entry;
            scoreDataList.Add(entry);
        }

        // A stable sort keeps equal scores in table order, which is as good as any.
        var sorted = scoreDataList.OrderByDescending(entry => entry.Score).ToList();
        scoreDataList.Clear();
        scoreDataList.AddRange(sorted);
        callback?.Invoke();
    }

    protected override void OnEnable()
    {
        Firebase();
        myScoreData ??= new ScoreData(0, Helper.NowTime);
    }

    /// <summary>The façade, found again if it was rebuilt; the table's key is taken from the first one found.</summary>
    private GlobalFirebaseManager? Firebase()
    {
        if (!firebaseManager.IsAlive())
        {
            firebaseManager = GlobalManagerTable.FirebaseManager;
        }

        if (firebaseManager is not null)
        {
            targetKey ??= firebaseManager.IsTestUserDb ? TestRankingKey : RankingKey;
        }

        return firebaseManager;
    }
}
