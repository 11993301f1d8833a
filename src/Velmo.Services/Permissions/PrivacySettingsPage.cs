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
}
