using Velmo.Engine.Core;

namespace Velmo;

/// <summary>The game clock: a base time advanced by the real-time counter.</summary>
public class GlobalTimeManager : Component
{
    private DateTime nowTime = DateTime.UtcNow;
    private double durationGetServerTime;

    public DateTime NowTime
    {
        get
        {
            var now = nowTime.AddSeconds(Time.RealtimeSinceStartup - durationGetServerTime);
            return new DateTime(now.Ticks - (now.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Unspecified);
        }
    }

    public void SetNowTime(long timestamp)
    {
        durationGetServerTime = Time.RealtimeSinceStartup;
        nowTime = timestamp == 0 ? DateTime.Now : DateTime.UnixEpoch.AddMilliseconds(timestamp);
    }
}
