namespace Velmo;

/// <summary>Path building and time conversions of the player records.</summary>
public static class Helper
{
    public static string MakePath(string header, bool isContainRoot) =>
        isContainRoot ? Const.FBDBUidPath + header + "/" : header + "/";

    public static string MakeAuthPath(string key, string header) => Const.FBDBUserPath + key + "/" + header + "/";

    /// <summary>Whole milliseconds since 1970-01-01 00:00:00 UTC, truncated toward zero.</summary>
    public static long ConvertToUnixTimestamp(DateTime date) =>
        (date.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    public static DateTime ConvertFromUnixTimestamp(long ms) => DateTime.UnixEpoch.AddMilliseconds(ms);

    /// <summary>The game clock when it exists, otherwise the device's UTC time to the second.</summary>
    internal static DateTime NowTime
    {
        get
        {
            if (Velmo.Engine.Core.World.HasCurrent && GlobalManagerTable.TimeManager is { } clock)
            {
                return clock.NowTime;
            }

            var now = TimeProvider.System.GetUtcNow().UtcDateTime;
            return new DateTime(now.Ticks - (now.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Unspecified);
        }
    }
}
