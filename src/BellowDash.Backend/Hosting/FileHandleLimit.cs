using System.Runtime.InteropServices;

namespace BellowDash.Backend.Hosting;

/// <summary>
/// The process's limit on open files, which every connection counts against. At start the soft limit is raised to
/// the hard one where the system allows it, so the connection limit can sit high and still below it.
/// </summary>
internal static class FileHandleLimit
{
    /// <summary>Used where the system cannot say (Windows has no such per-process limit on sockets).</summary>
    private const long Unknown = 16_384;

    public static long RaiseToHard()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return Unknown;
        var resource = OperatingSystem.IsLinux() ? 7 : 8; // RLIMIT_NOFILE
        if (getrlimit(resource, out var limit) != 0)
            return Unknown;
        var hard = limit.Max;
        // macOS refuses a soft limit over OPEN_MAX even when the hard one is "unlimited".
        if (OperatingSystem.IsMacOS())
            hard = Math.Min(hard, 10_240);
        if (limit.Current < hard)
        {
            var raised = limit with { Current = hard };
            if (setrlimit(resource, in raised) == 0)
                limit = raised;
        }
        return (long)Math.Min(limit.Current, (ulong)long.MaxValue);
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct RLimit(ulong Current, ulong Max);

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, in RLimit limit);
}
