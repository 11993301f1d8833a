namespace BellowDash.Backend.Hosting;

/// <summary>The first contents of the shared "Common" record: the lowest allowed app version and the attendance period.</summary>
public sealed record CommonSeed
{
    public string AosVer { get; init; } = "1.0.0";

    public int AttendanceVersionCode { get; init; } = 1;

    /// <summary>Hours added to UTC for attendance periods.</summary>
    public int AttendanceAddUtcTime { get; init; }

    /// <summary>Attendance period length in hours.</summary>
    public int AttendanceDuration { get; init; } = 24;

    public string ToJson() =>
        "{\"aosVer\":" + System.Text.Json.JsonSerializer.Serialize(AosVer) +
        ",\"const\":{\"attendanceCheck\":{\"versionCode\":" + AttendanceVersionCode +
        ",\"addUtcTime\":" + AttendanceAddUtcTime + ",\"duration\":" + AttendanceDuration + "}}}";
}
