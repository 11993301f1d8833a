using System.Collections;
using System.Globalization;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;

namespace Velmo;

/// <summary>
/// The game clock: a base time taken from the server time endpoint, advanced with the real-time counter so it does
/// not depend on the device clock's setting. Watches the change of day and half-day and keeps count-down strings
/// to the end of both.
/// </summary>
public class GlobalTimeManager : Component
{
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    private readonly CultureInfo timeLang = CultureInfo.GetCultureInfo("en-US");
    // Until the first rebase: the device's UTC time at the first read.
    private DateTime? nowTime;
    private float durationGetServerTime;
    private float timer;
    private Action? onChangeDay;
    private Action? onChangeHalfDay;
    private string remainTimeStringToEndDay = string.Empty;
    private string remainTimeStringToEndHalfDay = string.Empty;
    private readonly List<Routine> clockRoutines = [];

    /// <summary>
    /// How long a time request may take before it counts as a connection error, so an endpoint that never answers
    /// ends in the failure path (local clock and the failure callback) instead of a wait without end.
    /// </summary>
    public float requestTimeoutSeconds = 10f;

    /// <summary>
    /// The device's own clock, read only until the server answers and when it cannot be reached; the elapsed time on
    /// top of either comes from the engine's real-time counter.
    /// </summary>
    public TimeProvider DeviceClock { get; set; } = TimeProvider.System;

    public Action? OnChangeDay
    {
        get => onChangeDay;
        set => onChangeDay = value;
    }

    public Action? OnChangeHalfDay
    {
        get => onChangeHalfDay;
        set => onChangeHalfDay = value;
    }

    public string RemainTimeStringToEndDay => remainTimeStringToEndDay;

    public string RemainTimeStringToEndHalfDay => remainTimeStringToEndHalfDay;

    /// <summary>The current game time in whole seconds.</summary>
    public DateTime NowTime => Reformat(UnroundedNow);

    /// <summary>The time before its fractions of a second are dropped: the same day and hour, without the text round trip.</summary>
    private DateTime UnroundedNow => (nowTime ??= DeviceClock.GetUtcNow().UtcDateTime).AddSeconds(timer);

    public DateTime TodayStartTime => Reformat(NowTime.Date);

    public DateTime TodayEndTime => TodayStartTime.AddDays(1);

    public DateTime TodayHalfTime => TodayStartTime.AddHours(12);

    /// <summary>Strictly before noon.</summary>
    public bool IsAM => (TodayHalfTime - NowTime).TotalSeconds > 0;

    /// <summary>Writes and re-reads the time in the en-US general form, which drops fractions of a second.</summary>
    private DateTime Reformat(DateTime time)
    {
        try
        {
            return DateTime.Parse(time.ToString("G", timeLang), timeLang);
        }
        catch (Exception e) when (e is FormatException or ArgumentOutOfRangeException)
        {
            return DateTime.MinValue;
        }
    }

    /// <summary>
    /// Fetches the server time and rebases the clock; <paramref name="successCallBack"/> runs after the rebase.
    /// On a connection error the clock falls back to the device's local time and <paramref name="failedCallBack"/> runs,
    /// so the caller can offer a retry.
    /// </summary>
    public void GetServerTime(Action? successCallBack, Action? failedCallBack = null) =>
        StartRoutine(RequestServerTime(successCallBack, failedCallBack));

    private IEnumerator RequestServerTime(Action? successCallBack, Action? failedCallBack)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(requestTimeoutSeconds));
        var request = Fetch(Const.GetTimeUrl, timeout.Token);
        while (!request.IsCompleted)
            yield return null;

        var (body, error) = request.Result;
        if (error is not null)
        {
            Log.Info("Network error - code : " + error);
            Failed(failedCallBack);
            yield break;
        }
        var ms = long.TryParse(body?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)
            ? parsed
            : DeviceClock.GetUtcNow().ToUnixTimeMilliseconds();
        Rebase(ms);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Success get server time - UTC {0}", nowTime));
        successCallBack?.Invoke();
    }

    /// <summary>The body of any answer (an HTTP error status included), or the transport's error text when none came.</summary>
    private static async Task<(string? Body, string? Error)> Fetch(string url, CancellationToken cancel)
    {
        try
        {
            using var response = await Http.GetAsync(url, cancel).ConfigureAwait(false);
            return (await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false), null);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or UriFormatException)
        {
            return (null, e.Message);
        }
    }

    private void Rebase(long ms)
    {
        GlobalManagerTable.AnalyticsManager?.SetSessionId(ms);
        durationGetServerTime = (float)Time.RealtimeSinceStartup;
        nowTime = DateTime.UnixEpoch.AddMilliseconds(ms);
        timer = 0;
        RestartRoutines(withCountDown: true);
    }

    private void Failed(Action? failedCallBack)
    {
        Log.Info("Failed get server time");
        nowTime = DeviceClock.GetLocalNow().DateTime;
        durationGetServerTime = (float)Time.RealtimeSinceStartup;
        timer = 0;
        StopClockRoutines();
        clockRoutines.Add(StartRoutine(ElapsedTime()));
        failedCallBack?.Invoke();
    }

    /// <summary>Rebases on a millisecond time stamp, or on the device's local clock for 0.</summary>
    public void SetNowTime(long timestamp)
    {
        durationGetServerTime = (float)Time.RealtimeSinceStartup;
        nowTime = timestamp == 0 ? DeviceClock.GetLocalNow().DateTime : DateTime.UnixEpoch.AddMilliseconds(timestamp);
        timer = 0;
        RestartRoutines(withCountDown: false);
    }

    private void RestartRoutines(bool withCountDown)
    {
        StopClockRoutines();
        clockRoutines.Add(StartRoutine(ElapsedTime()));
        clockRoutines.Add(StartRoutine(WatchDayChange()));
        if (withCountDown)
            clockRoutines.Add(StartRoutine(CountDown()));
    }

    private void StopClockRoutines()
    {
        foreach (var routine in clockRoutines)
            routine.Stop();
        clockRoutines.Clear();
    }

    private IEnumerator ElapsedTime()
    {
        while (true)
        {
            timer = (float)(Time.RealtimeSinceStartup - durationGetServerTime);
            yield return null;
        }
    }

    // Every frame: reads the unrounded time, since the rounded one costs two strings a read.
    private IEnumerator WatchDayChange()
    {
        var day = UnroundedNow.Day;
        var isAM = UnroundedNow.Hour < 12;
        while (true)
        {
            yield return null;
            var now = UnroundedNow;
            if (now.Day != day)
            {
                onChangeDay?.Invoke();
                day = now.Day;
            }
            if (now.Hour < 12 != isAM)
            {
                onChangeHalfDay?.Invoke();
                isAM = now.Hour < 12;
            }
        }
    }

    private IEnumerator CountDown()
    {
        var (toDay, toHalfDay) = Remaining();
        Format(toDay, toHalfDay);
        // Later updates then fall just after whole-second boundaries.
        yield return new WaitForSecondsRealtime((float)(toDay.TotalSeconds - Math.Floor(toDay.TotalSeconds)) + 0.01f);
        while (true)
        {
            Format(toDay, toHalfDay);
            yield return new WaitForSecondsRealtime(1f);
            (toDay, toHalfDay) = Remaining();
        }
    }

    private (TimeSpan ToDay, TimeSpan ToHalfDay) Remaining()
    {
        var now = NowTime;
        return (TodayEndTime - now, (IsAM ? TodayHalfTime : TodayEndTime) - now);
    }

    private void Format(TimeSpan toDay, TimeSpan toHalfDay)
    {
        remainTimeStringToEndDay = toDay.ToString("hh\\:mm\\:ss", CultureInfo.InvariantCulture);
        remainTimeStringToEndHalfDay = toHalfDay.ToString("hh\\:mm\\:ss", CultureInfo.InvariantCulture);
    }

}
