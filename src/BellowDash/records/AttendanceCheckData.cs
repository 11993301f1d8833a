namespace Velmo;

/// <summary>The player's attendance record in memory: best score of a period, when it was written, its period and version.</summary>
public class AttendanceCheckData
{
    private readonly IntData score;
    private readonly LongData updateTime;
    private readonly IntData versionCode;
    private readonly LongData quotient;

    /// <param name="path">The record path, "AttendanceCheck/{uid}/".</param>
    public AttendanceCheckData(string path)
    {
        score = new IntData(path + "score");
        updateTime = new LongData(path + "updateTime");
        versionCode = new IntData(path + "versionCode");
        quotient = new LongData(path + "quotient");
    }

    public int Score => score.Value;

    public long UpdateTime => updateTime.Value;

    public int VersionCode => versionCode.Value;

    public long Quotient => quotient.Value;

    public void UpdateLocalData(int newScore, long newUpdateTime, int newVersionCode, long newQuotient)
    {
        score.UpdateLocalData(newScore);
        updateTime.UpdateLocalData(newUpdateTime);
        versionCode.UpdateLocalData(newVersionCode);
        quotient.UpdateLocalData(newQuotient);
    }

    public void UpdateScoreLocalData(int newScore) => score.UpdateLocalData(newScore);
}
