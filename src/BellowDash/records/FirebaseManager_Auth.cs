/*
 * Turns sign-in and link calls into service tasks and carries their results back to the game. Init
 * has to run first to fetch the AuthClient; without one, a request ends on its failed callback.
 * Guest, credential and link calls claim a shared flag and go through Run, whose worker-thread
 * continuation releases the flag and hands over to Finish; the flagless path calls Finish itself.
 * Finish queues the outcome, which waits for the next RunMainThreadCallBack. A request turned away
 * because the flag is held runs neither callback.
 */
using Velmo.Engine.Core;
using Velmo.Engine.Storage;
using Velmo.Services;
using Velmo.Services.Auth;

namespace Velmo;

/// <summary>
/// Cloud sign-in: guest, credential and link requests with one request in flight at a time, sign-out, and the
/// stored marks of how the device last signed in. Outcomes reach the callers through the main-thread queue.
/// </summary>
public class FirebaseManager_Auth : FirebaseManager
{
    private const string SignedInTypeKey = "SignedInType";
    private const string IsAuthedKey = "isAuthed";

    private AuthClient? auth;
    private bool isSignInSuccess;
    /// <summary>
    /// 0 when free, 1 while a request holds it; an int so that Interlocked can test and claim it in
    /// one step.
    /// </summary>
    private int isSignInProgressing;

    /// <summary>The fixed test account of <see cref="SignInTestEmailAndPasswordAsync"/> (settings; empty means no test account).</summary>
    public string testAccountEmail = string.Empty;

    public string testAccountPassword = string.Empty;

    /// <summary>
    /// Stored as the enum's number, with 0 read for a missing key, so renumbering SignInType would
    /// change what saved values mean.
    /// </summary>
    public SignInType SignedInType
    {
        get => (SignInType)Prefs.GetInt(SignedInTypeKey, 0);
        private set => Prefs.SetInt(SignedInTypeKey, (int)value);
    }

    public bool IsAuthed
    {
        get => Prefs.GetInt(IsAuthedKey, 0) != 0;
        private set => Prefs.SetInt(IsAuthedKey, value ? 1 : 0);
    }

    /// <summary>
    /// Set by Finish on a success and reset only by Init and SignOut; a later failed request leaves
    /// it true.
    /// </summary>
    public bool IsSignInSuccess => isSignInSuccess;

    /// <summary>True while a guest, credential or link request is in flight.</summary>
    public bool IsSignInProgressing => Volatile.Read(ref isSignInProgressing) != 0;

    public SignInType GetSignedInType() => SignedInType;

    /// <summary>
    /// FirebaseCoreManager calls this from a worker-thread continuation, before it queues its own
    /// success callback.
    /// </summary>
    public override void Init()
    {
        auth = CloudApp.DefaultInstance?.Auth;
        if (auth?.TakeSessionProblem() is { } problem)
            Log.Warning(problem);
        isUseable = true;
        isSignInSuccess = false;
        Volatile.Write(ref isSignInProgressing, 0);
    }

    /// <summary>
    /// Runs from the main-thread queue after a success, and takes the client afresh from the
    /// current app instance.
    /// </summary>
    public void InitAuthResult(AuthResult? result)
    {
        IsAuthed = true;
        auth = CloudApp.DefaultInstance?.Auth;
    }

    public bool HasCurrentUser() => auth?.CurrentUser is not null;

    public string? GetCurrentUserId() => auth?.CurrentUser?.UserId;

    public string? GetUserDisplayName() => auth?.CurrentUser?.DisplayName;

    public void SignInGuestAsync(Action? successCallBack, Action? failedCallBack)
    {
        if (!TryStartRequest())
            return;
        Run(auth?.SignInAnonymouslyAsync(), SignInType.Guest, successCallBack, failedCallBack, clearsProgress: true);
    }

    public void SignInCredentialAsync(Credential? credential, SignInType type, Action? successCallBack, Action? failedCallBack)
    {
        // The null test comes first, so a missing credential never claims the flag; in that case
        // neither callback runs.
        if (credential is null || !TryStartRequest())
            return;
        Run(auth?.SignInWithCredentialAsync(credential), type, successCallBack, failedCallBack, clearsProgress: true);
    }

    /// <summary>Signs in with a Google id token. Refused while another request is in flight, but does not hold the flag itself.</summary>
    public void GoogleSignInWithCredentialAsync(string idToken, Action? successCallback, Action? failedCallback) =>
        SignInWithoutFlag(GoogleAuthProvider.GetCredential(idToken, null), successCallback, failedCallback);

    /// <summary>A credential from the Apple sign-in flow; recorded as <see cref="SignInType.Google"/>, there being no Apple member.</summary>
    public void AppleSignInWithCredentialAsync(Credential? credential, Action? successCallback, Action? failedCallback) =>
        SignInWithoutFlag(credential, successCallback, failedCallback);

    /// <summary>
    /// Only reads the flag, so two of these calls can overlap, and a guest, credential or link
    /// request can start while one is running.
    /// </summary>
    private void SignInWithoutFlag(Credential? credential, Action? successCallback, Action? failedCallback)
    {
        if (credential is null || IsSignInProgressing)
            return;
        var task = auth?.SignInWithCredentialAsync(credential);
        if (task is null)
        {
            SignInFaulted("no authentication instance", failedCallback);
            return;
        }
        task.ContinueWith(t =>
        {
            LogErrorCode(t);
            Finish(t, SignInType.Google, successCallback, failedCallback);
            if (t.IsCompletedSuccessfully)
                VCUtils.Log("Sign In Successful.");
        }, TaskScheduler.Default);
    }

    public void SignInTestEmailAndPasswordAsync(Action? successCallBack, Action? failedCallBack)
    {
        // An empty email gives a null credential, which SignInCredentialAsync drops without
        // running a callback.
        var credential = testAccountEmail.Length > 0 ? EmailAuthProvider.GetCredential(testAccountEmail, testAccountPassword) : null;
        SignInCredentialAsync(credential, SignInType.Email, successCallBack, failedCallBack);
    }

    public void SignFacebookAsync(string tokenString, Action? successCallBack, Action? failedCallBack) =>
        SignInCredentialAsync(FacebookAuthProvider.GetCredential(tokenString), SignInType.Facebook, successCallBack, failedCallBack);

    public void SignGooglePlayAsync(string tokenString, Action? successCallBack, Action? failedCallBack) =>
        SignInCredentialAsync(PlayGamesAuthProvider.GetCredential(tokenString), SignInType.GooglePlay, successCallBack, failedCallBack);

    public void SignGameCenterAsync(Action? successCallBack, Action? failedCallBack)
    {
        // The flag is not held while the credential is being fetched; SignInCredentialAsync claims
        // it afterwards, on a worker thread, and may be refused then. The else branch only sees a
        // faulted or cancelled task.
        GameCenterAuthProvider.GetCredentialAsync().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully)
                SignInCredentialAsync(t.Result, SignInType.GameCenter, successCallBack, failedCallBack);
            else
                Finish(t, SignInType.GameCenter, successCallBack, failedCallBack);
        }, TaskScheduler.Default);
    }

    public void LinkCredentialAsync(Credential? credential, SignInType type, Action? successCallBack, Action? failedCallBack)
    {
        if (!TryStartRequest())
            return;
        // Unlike a credential sign-in, a null credential here becomes a null task, so Run releases
        // the flag just claimed and queues the failed callback.
        var task = credential is null ? null : auth?.LinkWithCredentialAsync(credential);
        Run(task, type, successCallBack, failedCallBack, clearsProgress: true);
    }

    public void LinkFacebookAsync(string tokenString, Action? successCallBack, Action? failedCallBack) =>
        LinkCredentialAsync(FacebookAuthProvider.GetCredential(tokenString), SignInType.Facebook, successCallBack, failedCallBack);

    /// <summary>Signs in again the way the stored type says; false (after <paramref name="onFailed"/>) for a type that cannot.</summary>
    public bool AutoSignIn(Credential? credential, Action? onSuccess, Action? onFailed)
    {
        // True means only that the request was handed on, not that it started or succeeded.
        // Google, which the flagless path stores, has no case and ends in the default.
        switch (SignedInType)
        {
            case SignInType.Guest:
                SignInGuestAsync(onSuccess, onFailed);
                return true;
            case SignInType.Facebook:
            case SignInType.GooglePlay:
                SignInCredentialAsync(credential, SignedInType, onSuccess, onFailed);
                return true;
            case SignInType.Email:
                SignInTestEmailAndPasswordAsync(onSuccess, onFailed);
                return true;
            case SignInType.GameCenter:
                SignGameCenterAsync(onSuccess, onFailed);
                return true;
            default:
                // Called directly on the caller's thread, before the method returns, not through
                // the queue.
                onFailed?.Invoke();
                return false;
        }
    }

    public void SignOut()
    {
        IsAuthed = false;
        auth?.SignOut();
        isSignInSuccess = false;
        // The type changes only at the next drain, while IsAuthed and IsSignInSuccess are already
        // false when SignOut returns.
        AddCallBack(() => SignedInType = SignInType.SignedOut);
    }

    /// <summary>
    /// CompareExchange returns the previous value: 0 means this caller has just claimed the flag, 1
    /// means another request holds it. After a true result the caller must reach Run, which
    /// releases it.
    /// </summary>
    private bool TryStartRequest() => Interlocked.CompareExchange(ref isSignInProgressing, 1, 0) == 0;

    private void Run(Task<AuthResult>? task, SignInType type, Action? success, Action? failed, bool clearsProgress)
    {
        if (task is null)
        {
            if (clearsProgress)
                Volatile.Write(ref isSignInProgressing, 0);
            SignInFaulted("no authentication instance", failed);
            return;
        }
        task.ContinueWith(t =>
        {
            // Released before Finish queues anything, so a callback can start the next request at
            // once.
            if (clearsProgress)
                Volatile.Write(ref isSignInProgressing, 0);
            Finish(t, type, success, failed);
        }, TaskScheduler.Default);
    }

    private void Finish(Task task, SignInType type, Action? success, Action? failed)
    {
        // A cancelled task is not a faulted one and has a null Exception, so it needs its own
        // branch ahead of the fault branch, which dereferences Exception.
        if (task.IsCanceled)
        {
            VCUtils.Log("SignIn Canceld : " + task.Exception);
            AddCallBack(failed);
            return;
        }
        if (task.IsFaulted)
        {
            SignInFaulted(task.Exception!.ToString(), failed);
            return;
        }
        // Set at once on the worker thread, whereas the stored type and IsAuthed wait for the main
        // thread.
        isSignInSuccess = true;
        var result = (task as Task<AuthResult>)?.Result;
        AddCallBack(() =>
        {
            SignedInType = type;
            InitAuthResult(result);
        });
        // The queue drains newest first, so when both entries fall in one drain, success runs
        // before the type and IsAuthed are stored.
        AddCallBack(success);
    }

    private void SignInFaulted(string error, Action? failed)
    {
        VCUtils.Log("SignIn Faulted : " + error);
        AddCallBack(failed);
    }

    private static void LogErrorCode(Task task)
    {
        // Exception is null for a successful or cancelled task, so nothing is logged then; of a
        // fault, only the first inner exception is examined.
        if (task.Exception?.InnerExceptions.FirstOrDefault() is AuthException { ErrorCode: not 0 } error)
            VCUtils.Log("\nError code = " + error.ErrorCode + " Message = " + error.Message);
    }
}
