using System.Globalization;
using Velmo.Engine.Core;
using Velmo.Services;

namespace Velmo;

/// <summary>Starts the cloud services, owns the sign-in and database managers, and runs their callbacks on the main thread.</summary>
public class FirebaseCoreManager : Component
{
    private readonly object syncRoot = new();
    private CloudApp? app;
    private FirebaseManager_Auth? authManager;
    private FirebaseManager_DB? dbManager;
    private bool isUseable;
    private Action? mainThreadCallBack;

    public CloudApp? App => app;

    public bool IsUseable => isUseable;

    public FirebaseManager_Auth? AuthManager => ServiceLookup.Find(ref authManager);

    public FirebaseManager_DB? DBManager => ServiceLookup.Find(ref dbManager);

    /// <summary>Checks the cloud dependencies; the outcome's callback runs on the main thread in a later frame.</summary>
    public void Init(Dictionary<string, string> dbUrlDict, Action? successCallBack, Action? failedCallBack)
    {
        // Found here, on the main thread, so the worker-thread continuation only uses them.
        var auth = AuthManager;
        var db = DBManager;
        CloudApp.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status == DependencyStatus.Available)
                InitFirebase(dbUrlDict, auth, db, successCallBack);
            else
                InitFailed(status, failedCallBack);
        }, TaskScheduler.Default);
    }

    private void InitFirebase(Dictionary<string, string> dbUrlDict, FirebaseManager_Auth? auth, FirebaseManager_DB? db, Action? successCallBack)
    {
        isUseable = true;
        app = CloudApp.DefaultInstance;
        auth?.Init();
        db?.Init(dbUrlDict);
        AddCoreCallBack(successCallBack);
    }

    private void InitFailed(DependencyStatus status, Action? failedCallBack)
    {
        isUseable = false;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
        AddCoreCallBack(failedCallBack);
    }

    private void AddCoreCallBack(Action? callBack)
    {
        if (callBack is null)
            return;
        lock (syncRoot)
            mainThreadCallBack += callBack;
    }

    protected override void LateUpdate() => RunManagersMainThreadCallBack();

    /// <summary>The core's own callback, then the sign-in manager's queue, then the database manager's.</summary>
    public void RunManagersMainThreadCallBack()
    {
        Action? own;
        lock (syncRoot)
        {
            own = mainThreadCallBack;
            mainThreadCallBack = null;
        }
        own?.Invoke();
        AuthManager?.RunMainThreadCallBack();
        DBManager?.RunMainThreadCallBack();
    }
}
