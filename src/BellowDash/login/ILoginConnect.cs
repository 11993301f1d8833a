using System.Collections;
using Velmo.Engine.Core;

namespace Velmo.Login;

/// <summary>What the login and the settings need of the connect account: its sign-in marks, its view and its two requests.</summary>
public interface ILoginConnect
{
    /// <summary>The player signed out of the connect account on purpose; the login then waits at the sign-in buttons.</summary>
    bool IsLogOut { get; set; }

    /// <summary>The stored connect account id, empty when none.</summary>
    string VelmoId { get; }

    /// <summary>A platform id token is stored: the player is signed in to the connect account.</summary>
    bool IsSignIn { get; }

    void ResetSignInInfo();

    /// <summary>Hands the embedded connect view its completion callbacks.</summary>
    void InitView(Component? view, Action onSuccess, Action onFailed);

    IEnumerator UpdateUserDataToLastestUpdatedUid(string velmoId, Action onSuccess, Action onFailed);

    /// <summary>Sends the transaction record, fire and forget.</summary>
    void Transaction(string velmoId, string firebaseUid, string appName);

    void InactiveLoading();
}
