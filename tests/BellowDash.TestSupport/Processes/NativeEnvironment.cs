using System.Runtime.InteropServices;

namespace BellowDash.TestSupport.Processes;

/// <summary>
/// The C library's copy of the process environment. Native libraries loaded in-process (libpulse inside OpenAL)
/// read that copy, which <see cref="Environment.SetEnvironmentVariable(string, string)"/> does not reach.
/// </summary>
public static class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        _ = setenv(name, value, 1);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);
}
