using Velmo.Engine.Core;
using Velmo.Services.Permissions;

namespace Velmo.Login;

/// <summary>
/// The desktop's stand-in for the phone's permission service: a system-style dialog drawn above the game, with the
/// answers remembered in a <see cref="PermissionStore"/> outside the game's preferences. A "don't ask again" answer
/// refuses later requests at once, without a dialog, until the player changes it in the settings.
/// </summary>
public sealed class DialogPermissionService(PermissionStore store) : IPermissionService
{
    public PermissionStore Store { get; } = store;

    public bool HasUserAuthorizedPermission(string permission) => Store.Get(permission) == PermissionState.Granted;

    public void RequestUserPermission(string permission, PermissionCallbacks callbacks)
    {
        switch (Store.Get(permission))
        {
            case PermissionState.Granted:
                callbacks.PermissionGranted?.Invoke(permission);
                return;
            case PermissionState.DeniedAlways:
                callbacks.PermissionDeniedAndDontAskAgain?.Invoke(permission);
                return;
        }

        PermissionDialog.Show(permission, answer =>
        {
            Store.Set(permission, answer);
            var callback = answer switch
            {
                PermissionState.Granted => callbacks.PermissionGranted,
                PermissionState.DeniedAlways => callbacks.PermissionDeniedAndDontAskAgain,
                _ => callbacks.PermissionDenied,
            };
            callback?.Invoke(permission);
        });
    }

    public bool OpenPermissionSettings()
    {
        var page = PrivacySettingsPage.For(Store);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Store.FilePath)!);
            Application.OpenUrl(page);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Warning("Could not open " + page + ": " + e.Message);
            return false;
        }
    }
}
