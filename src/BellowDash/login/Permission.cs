using Velmo.Engine.Core;

namespace Velmo.Login;

/// <summary>The permission service of this device; the desktop host installs the dialog stand-in at start.</summary>
public static class Permission
{
    public const string Microphone = "android.permission.RECORD_AUDIO";

    private static readonly WorldLocal<IPermissionService?> Installed = new();

    /// <summary>The installed service; without one, the dialog stand-in over a store in the temporary folder.</summary>
    public static IPermissionService Service
    {
        get => Installed.Value ??= new DialogPermissionService(new Velmo.Services.Permissions.PermissionStore(
            Path.Combine(Path.GetTempPath(), "BellowDash", "permissions.json")));
        set => Installed.Value = value;
    }

    public static bool HasUserAuthorizedPermission(string permission) => Service.HasUserAuthorizedPermission(permission);

    public static void RequestUserPermission(string permission, PermissionCallbacks callbacks) =>
        Service.RequestUserPermission(permission, callbacks);
}
