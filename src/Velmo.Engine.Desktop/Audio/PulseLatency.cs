using System.Runtime.InteropServices;

namespace Velmo.Engine.Desktop.Audio;

/// <summary>
/// OpenAL Soft's PulseAudio backend always asks the sound server for 50 ms capture fragments, whatever buffer the
/// game asks for, so a voice waited up to 50 ms before the game saw it. libpulse lets a client choose its
/// latency through PULSE_LATENCY_MSEC, read when a stream connects: it is set only while a capture device opens,
/// so the sound output (already open) keeps its own buffering. A value the user set is left alone.
/// </summary>
internal static class PulseLatency
{
    private const string Variable = "PULSE_LATENCY_MSEC";

    public static IDisposable? Request(int milliseconds)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) is not null)
        {
            return null;
        }

        try
        {
            return setenv(Variable, milliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), 1) == 0 ? new Scope() : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int unsetenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    private sealed class Scope : IDisposable
    {
        public void Dispose() => _ = unsetenv(Variable);
    }
}
