using System.Diagnostics;

namespace Velmo.Services.Permissions;

/// <summary>Where a player changes the microphone permission: the system's own privacy page, or the permission file's folder.</summary>
public static class PrivacySettingsPage
{
    public const string WindowsMicrophone = "ms-settings:privacy-microphone";
    public const string MacMicrophone = "x-apple.systempreferences:com.apple.preference.security?Privacy_Microphone";

    /// <summary>The address to open for <paramref name="store"/> on this system.</summary>
    public static string For(PermissionStore store)
    {
        if (OperatingSystem.IsWindows())
            return WindowsMicrophone;
        if (OperatingSystem.IsMacOS())
            return MacMicrophone;
        return new Uri(Path.GetDirectoryName(store.FilePath)! + Path.DirectorySeparatorChar).AbsoluteUri;
    }

    /// <summary>Opens the page for <paramref name="store"/> with the system's opener; false when that cannot start.</summary>
    public static bool Open(PermissionStore store)
    {
        var page = For(store);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(store.FilePath)!);
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(page) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
                start.ArgumentList.Add(page);
            using var opener = Process.Start(start);
            return opener is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return false;
        }
    }
}
