namespace Velmo;

/// <summary>The attendance event's settings from the shared configuration; -1 each until the login scene reads them.</summary>
internal sealed class AttendanceEventSettings
{
    public int VersionCode { get; set; } = -1;

    public int UtcPlus { get; set; } = -1;

    public int Duration { get; set; } = -1;
}
