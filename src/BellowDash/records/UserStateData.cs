using System.Text.Json.Nodes;
using Velmo.Engine.Core;

namespace Velmo;

/// <summary>The "state" object of a player record: best score, guest nickname and last login time.</summary>
public class UserStateData
{
    public const string BestScoreHeader = "bestScore";
    public const string GuestNicknameHeader = "guestNickname";
    public const string LastLoginTimeKey = "lastLoginTime";

    private readonly IntData bestScore;
    private readonly StringData guestNickname;
    private readonly LastUpdateTimeData lastLoginTime;
    private readonly string duplicateLoginCheckPath;

    /// <param name="statePath">The record path + "state/".</param>
    public UserStateData(string statePath)
    {
        bestScore = new IntData(statePath + BestScoreHeader + "/", 0);
        guestNickname = new StringData(statePath + GuestNicknameHeader + "/", GetRandomNickname());
        duplicateLoginCheckPath = statePath + LastLoginTimeKey + "/";
        lastLoginTime = new LastUpdateTimeData(duplicateLoginCheckPath);
    }

    public IntData BestScore => bestScore;

    public StringData GuestNickname => guestNickname;

    public LastUpdateTimeData LastLoginTime => lastLoginTime;

    /// <summary>The last-login path another device's sign-in rewrites; the duplicate-login watch listens here.</summary>
    public string DuplicateLoginCheckPath => duplicateLoginCheckPath;

    public string LastLoginTimeHeader => LastLoginTimeKey;

    /// <summary>"VEL" and two independent five-digit numbers from 10000 to 99998.</summary>
    public static string GetRandomNickname()
    {
        var first = GameRandom.Range(10000, 99999);
        var second = GameRandom.Range(10000, 99999);
        return $"VEL{first}{second}";
    }

    public void ParseData(JsonObject? data)
    {
        if (data is null)
        {
            return;
        }

        bestScore.UpdateLocalData(JsonRead.Number(data[BestScoreHeader]));
        guestNickname.UpdateLocalData(JsonRead.Text(data[GuestNicknameHeader]));
        lastLoginTime.UpdateLocalData(JsonRead.Text(data[LastLoginTimeKey]));
    }

    public JsonObject ToJson() => new()
    {
        [BestScoreHeader] = bestScore.Value,
        [GuestNicknameHeader] = guestNickname.Value,
        [LastLoginTimeKey] = lastLoginTime.GetTimeString(),
    };

    /// <summary>Queues a fresh guest nickname when the record has none (not flushed).</summary>
    public void CheckGuestNickname()
    {
        if (string.IsNullOrEmpty(guestNickname.Value))
        {
            guestNickname.UpdateServerData(GetRandomNickname(), null, false);
        }
    }

    /// <summary>Queues the repaired last login time when its text was not in the record's pattern (not flushed).</summary>
    public void CheckDateTimeFormat()
    {
        if (lastLoginTime.CheckDateTimeFormat())
        {
            lastLoginTime.UpdateServerData(lastLoginTime.LastUpdateTime, null, false);
        }
    }

    public void UpdateBestScore(int score, Action? callback, bool isSave) => bestScore.UpdateServerData(score, callback, isSave);

    public void UpdateLastLoginTime(Action? callback, bool isSave) => lastLoginTime.UpdateServerData(callback, isSave);
}
