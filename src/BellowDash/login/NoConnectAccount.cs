using System.Collections;
using Velmo.Engine.Core;

namespace Velmo.Login;

/// <summary>A player without a connect account: never linked, so no alignment and no transaction record to send.</summary>
public sealed class NoConnectAccount : ILoginConnect
{
    public bool IsLogOut { get; set; }

    public string VelmoId => string.Empty;

    public bool IsSignIn => false;

    public void ResetSignInInfo()
    {
    }

    public void InitView(Component? view, Action onSuccess, Action onFailed)
    {
    }

    public IEnumerator UpdateUserDataToLastestUpdatedUid(string velmoId, Action onSuccess, Action onFailed)
    {
        onSuccess();
        yield break;
    }

    public void Transaction(string velmoId, string firebaseUid, string appName) =>
        Log.Info("No connect account: transaction not sent");

    public void InactiveLoading()
    {
    }
}
