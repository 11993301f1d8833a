using System.Collections;
using System.Text;
using Velmo.Engine.Core;
using Velmo.Engine.Routines;
using Velmo.Engine.Storage;
using Velmo.Services.Auth;
using Velmo.Services.Identity;

namespace Velmo;

/// <summary>
/// The platform sign-in on the desktop: OAuth 2.0 for native apps with OpenID Connect (system browser, loopback
/// redirect, PKCE), yielding the server authorisation code and the id token; and the marks of a connect sign-in kept
/// across restarts. The id token is a credential: it lives in the system's credential store, never in preferences.
/// </summary>
public class GlobalAuthManager : Component
{
    public const string LogoutStateKey = "logout_state";
    public const string GoogleIdTokenKey = "google_id_token";
    public const string VelmoIdKey = "velmo_id";

    private static readonly WorldLocal<ICredentialStore?> Store = new();

    /// <summary>The OAuth web client id of the account platform; also sent as "clientId" with the sign-in request.</summary>
    public string webClientId = string.Empty;

    /// <summary>The Apple sign-in client of the platform; the desktop has none, so that path reports failure.</summary>
    public IAppleSignInClient? appleSignInClient;

    private DesktopOAuthClient? oauthClient;

    private const string BrowserUnavailableError = "browser_unavailable";

    public const string NoBrowserText = "No web browser could be opened for the sign-in.\nSet a default browser on this computer, then try again.";

    public string WebClientId => webClientId;

    /// <summary>Where the id token is kept; the system's store by default, a test's own folder in tests.</summary>
    public static ICredentialStore CredentialStore
    {
        get => Store.Value ??= CredentialStores.CreateDefault("BellowDash");
        set => Store.Value = value;
    }

    public static bool IsLogOut
    {
        get => Prefs.GetInt(LogoutStateKey, 0) == 1;
        set => Prefs.SetInt(LogoutStateKey, value ? 1 : 0);
    }

    public static string? SignInIdToken
    {
        get => CredentialStore.Read(GoogleIdTokenKey);
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                CredentialStore.Delete(GoogleIdTokenKey);
            }
            else
            {
                CredentialStore.Write(GoogleIdTokenKey, value);
            }
        }
    }

    public static string VelmoId
    {
        get => Prefs.GetString(VelmoIdKey, string.Empty);
        set => Prefs.SetString(VelmoIdKey, value ?? string.Empty);
    }

    public static bool HasSignInIdToken => !string.IsNullOrEmpty(SignInIdToken);

    public static bool IsSignIn => HasSignInIdToken;

    public static void SetSignInInfo(string idToken, string velmoId)
    {
        SignInIdToken = idToken;
        VelmoId = velmoId;
    }

    /// <summary>Forgets the connect sign-in, marks the log-out, and signs out of the cloud and of the provider.</summary>
    public static void ResetSignInInfo()
    {
        SignInIdToken = null;
        VelmoId = string.Empty;
        IsLogOut = true;
        VCManagerTable.FirebaseManager?.Auth?.SignOut();
        if (VCManagerTable.AuthManager is { } manager)
        {
            manager.SignOutGoogle();
        }
    }

    /// <summary>
    /// Interactive sign-in in the system browser; callbacks run on the main thread. While the browser has it, the
    /// loading overlay offers Cancel; without a browser to open the player is told at once.
    /// </summary>
    public void SignInGoogle(Action<string, string>? onSuccess, Action? onFailed)
    {
        var cancel = new CancellationTokenSource();
        var task = OAuthClient().SignInAsync(cancel.Token);
        VCManagerTable.LoadingManager?.OfferCancel(cancel.Cancel);
        StartRoutine(FinishGoogle(task, onSuccess, onFailed, logToEngine: true, cancel));
    }

    /// <summary>
    /// A sign-in without any window. The desktop keeps no provider session between sign-ins (the id token is kept only
    /// to mark the connect sign-in), so there is nothing to resume: it reports failure on the main thread.
    /// </summary>
    public void SignInSilentGoogle(Action<string, string>? onSuccess, Action? onFailed)
    {
        VCUtils.Log("Silent sign-in is not available on the desktop");
        StartRoutine(NextFrame(onFailed));
    }

    public void SignInApple(Action<string, string, string>? onSuccess, Action? onFailed)
    {
        var rawNonce = NonceText.GenerateRandomString(32);
        var hashedNonce = NonceText.Sha256Hex(rawNonce);
        if (appleSignInClient is null)
        {
            VCUtils.Log("Sign in with Apple is not available on this platform");
            StartRoutine(NextFrame(onFailed));
            return;
        }

        appleSignInClient.LoginWithAppleId(new AppleSignInArgs(hashedNonce), credential =>
        {
            string code;
            string identityToken;
            try
            {
                identityToken = Encoding.UTF8.GetString(credential.IdentityToken);
                code = Encoding.UTF8.GetString(credential.AuthorizationCode);
            }
            catch (Exception e)
            {
                var text = e is AggregateException ? "Arg Ex : " + e.Message : "Ex : " + e.Message;
                StartRoutine(NextFrame(() =>
                {
                    Log.Info(text);
                    onFailed?.Invoke();
                }));
                return;
            }

            onSuccess?.Invoke(code, identityToken, rawNonce);
        }, errorCode =>
        {
            // 1000-1004: unknown, cancelled, invalid response, not handled, failed. Every other code fails the same way.
            StartRoutine(NextFrame(onFailed));
        });
    }

    /// <summary>Forgets the provider session. The desktop flow keeps none beyond the finished sign-in, so only the log shows it.</summary>
    public void SignOutGoogle() => VCUtils.Log("Google sign-out");

    /// <summary>Replaces the OAuth client (a test's browser, or another provider).</summary>
    public void UseOAuthClient(DesktopOAuthClient client) => oauthClient = client;

    protected override void Awake()
    {
        if (webClientId.Length == 0)
        {
            webClientId = VCConfigDataObject.Instance.webClientId;
        }
    }

    private DesktopOAuthClient OAuthClient()
    {
        if (oauthClient is null)
        {
            var config = VCConfigDataObject.Instance;
            var settings = new OAuthSettings(new Uri(config.identityAuthorizeUrl), new Uri(config.identityTokenUrl), config.identityClientId);
            oauthClient = new DesktopOAuthClient(settings, OpenBrowser);
        }

        return oauthClient;
    }

    private static void OpenBrowser(string url)
    {
        if (!Application.OpenUrl(url))
        {
            throw new OAuthException(BrowserUnavailableError, "No browser could be opened for the sign-in.");
        }
    }

    private IEnumerator FinishGoogle(Task<OAuthResult> task, Action<string, string>? onSuccess, Action? onFailed, bool logToEngine,
        CancellationTokenSource? cancel = null)
    {
        yield return new WaitUntil(() => task.IsCompleted);
        VCManagerTable.LoadingManager?.WithdrawCancel();
        cancel?.Dispose();
        if (task.Exception?.InnerException is OAuthException { Error: BrowserUnavailableError })
        {
            VCUtils.Log("No browser for the sign-in");
            GlobalManagerTable.PopupController?.OpenPopUp(Key.Popup.SimpleNotice, new Common.SimpleNoticeData { content = NoBrowserText });
            onFailed?.Invoke();
            yield break;
        }

        if (task.IsCompletedSuccessfully)
        {
            onSuccess?.Invoke(task.Result.ServerAuthCode, task.Result.IdToken);
            yield break;
        }

        var error = task.Exception?.InnerException;
        if (error is OAuthException { IsCancelled: true })
        {
            onFailed?.Invoke();
            yield break;
        }

        var text = error is OAuthException oauth ? "Got Error: " + oauth.Error + " " + oauth.Message
            : "Got Unexpected Exception?!?" + (task.Exception?.ToString() ?? "cancelled");
        if (logToEngine)
        {
            Log.Info(text);
        }

        VCUtils.Log(text);
        onFailed?.Invoke();
    }

    private static IEnumerator NextFrame(Action? action)
    {
        yield return null;
        action?.Invoke();
    }
}
