/*
 * Passes the login's connect calls on to the static sign-in marks and to managers looked up afresh
 * on each call, so this class holds no state and tolerates a manager that is absent.
 */
using System.Collections;
using Velmo.Engine.Core;

namespace Velmo.Login;

/// <summary>The connect account of the connect layer: its stored sign-in marks, its view, and the connect manager's two requests.</summary>
public sealed class GameConnect : ILoginConnect
{
    public bool IsLogOut
    {
        get => GlobalAuthManager.IsLogOut;
        set => GlobalAuthManager.IsLogOut = value;
    }

    public string VelmoId => GlobalAuthManager.VelmoId;

    public bool IsSignIn => GlobalAuthManager.IsSignIn;

    public void ResetSignInInfo() => GlobalAuthManager.ResetSignInInfo();

    /// <summary>
    /// A view that is null or of another type is skipped silently, and then neither callback is
    /// kept.
    /// </summary>
    public void InitView(Component? view, Action onSuccess, Action onFailed) => (view as VelmoConnectView)?.Init(onSuccess, onFailed);

    public IEnumerator UpdateUserDataToLastestUpdatedUid(string velmoId, Action onSuccess, Action onFailed) =>
        GlobalManagerTable.VelmoConnectManager is { } manager
            ? manager.UpdateUserDataToLastestUpdatedUid(velmoId, onSuccess, onFailed)
            : Failed(onFailed);

    public void Transaction(string velmoId, string firebaseUid, string appName) =>
        GlobalManagerTable.VelmoConnectManager?.Transaction(new TransactionRequest { velmoId = velmoId, firebaseUId = firebaseUid, appName = appName }, null, null);

    public void InactiveLoading() => VCManagerTable.LoadingManager?.InactiveLoading();

    /// <summary>
    /// An iterator body runs only once the routine is stepped, so a missing manager reports failure
    /// then, which brings up the login's retry row without waiting out the bound.
    /// </summary>
    private static IEnumerator Failed(Action onFailed)
    {
        onFailed();
        yield break;
    }
}
