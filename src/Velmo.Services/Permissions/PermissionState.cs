namespace Velmo.Services.Permissions;

/// <summary>What the system remembers about one permission of the game.</summary>
public enum PermissionState
{
    /// <summary>Never answered: the next request shows the dialog.</summary>
    NotDetermined = 0,
    Granted = 1,

    /// <summary>Refused once: the next request asks again.</summary>
    Denied = 2,

    /// <summary>Refused with "don't ask again": requests are refused without a dialog until the player changes it.</summary>
    DeniedAlways = 3,
}
