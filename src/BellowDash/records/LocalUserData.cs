using Velmo.Engine.Storage;

namespace Velmo;

/// <summary>The locally kept score, mirrored in the preference "score".</summary>
public class LocalUserData
{
    private const string KeyScore = "score";

    private int score;

    public int Score => score;

    public void InitData() => score = Prefs.GetInt(KeyScore);

    public void SaveScore(int value)
    {
        score = value;
        Prefs.SetInt(KeyScore, value);
    }

    public void ClearAndInitData()
    {
        Prefs.SetInt(KeyScore, 0);
        InitData();
    }
}
