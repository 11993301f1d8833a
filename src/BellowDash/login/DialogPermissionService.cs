using Velmo.Engine.Core;
using Velmo.Services.Permissions;

namespace Velmo.Login;

/// <summary>
/// The desktop's stand-in for the phone's permission service: a system-style dialog drawn above the game, with the
/// answers remembered in a <see cref="PermissionStore"/> outside the game's preferences. A "don't ask again" answer
/// refuses later requests at once, without a dialog, until the player changes it in the settings.
/// </summary>
/// <param name="openSettings">Opens the settings page of a store; the system's opener unless one is given.</param>
public sealed class DialogPermissionService(PermissionStore store, Func<PermissionStore, bool>? openSettings = null) : IPermissionService
{
    private readonly Func<PermissionStore, bool> openSettings = openSettings ?? PrivacySettingsPage.Open;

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
        if (openSettings(Store))
        {
            return true;
        }

        Log.Warning("Could not open " + PrivacySettingsPage.For(Store));
        return false;
    }

    public string ManualSettingsHint(string permission) =>
        $"Your answer is kept in {Store.FilePath}. To allow the microphone, delete that file (or set \"{permission}\" to \"Granted\" in it) and start the game again.";
}
