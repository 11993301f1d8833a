namespace Velmo.Login;

/// <summary>The system's permission service as the game sees it: ask, request with three outcomes, open the settings.</summary>
public interface IPermissionService
{
    bool HasUserAuthorizedPermission(string permission);

    /// <summary>Asks the player (or answers from a remembered choice); exactly one of the callbacks runs, on the main thread.</summary>
    void RequestUserPermission(string permission, PermissionCallbacks callbacks);

    /// <summary>Opens the place where the player changes the game's permissions; false when it cannot be opened.</summary>
    bool OpenPermissionSettings();

    /// <summary>Where the answers are kept and how to change one by hand, for when the settings cannot be opened.</summary>
    string ManualSettingsHint(string permission);
}
