/*
 * Stands in for the connect account: tests set its state through the properties, and the calls
 * that matter are counted or listed for later assertions. InitView and InactiveLoading do nothing,
 * so neither callback given to InitView ever runs.
 */
using System.Collections;
using Velmo.Engine.Core;
using Velmo.Login;

namespace BellowDash.Tests.Login;

/// <summary>A connect account in a chosen state, recording what the login asked of it.</summary>
internal sealed class StubConnect : ILoginConnect
{
    public bool IsLogOut { get; set; }

    public string VelmoId { get; set; } = string.Empty;

    public bool IsSignIn { get; set; }

    public int Resets { get; private set; }

    public int Alignments { get; private set; }

    public List<(string VelmoId, string Uid, string AppName)> Transactions { get; } = [];

    public void ResetSignInInfo() => Resets++;

    public void InitView(Component? view, Action onSuccess, Action onFailed)
    {
    }

    /// <summary>
    /// Succeeds one frame after it starts, so callers must really wait for it. The count rises only
    /// once the coroutine is first advanced, and onFailed is never called.
    /// </summary>
    public IEnumerator UpdateUserDataToLastestUpdatedUid(string velmoId, Action onSuccess, Action onFailed)
    {
        Alignments++;
        yield return null;
        onSuccess();
    }

    public void Transaction(string velmoId, string firebaseUid, string appName) => Transactions.Add((velmoId, firebaseUid, appName));

    public void InactiveLoading()
    {
    }
}
