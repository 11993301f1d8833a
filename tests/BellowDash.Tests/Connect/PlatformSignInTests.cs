/*
 * Covers signing in through Apple and Google and how the result is kept or forgotten. The Apple
 * tests use a bare game world, with a fake client whose answer the test sends itself or with none.
 * The Google tests use a whole device against the shared backend, with a hook deciding what the
 * browser page does. The hook is set before the sign-in starts, and frames are pumped until
 * callbacks arrive. The token and the credential store are static, so tests that need a given
 * state set it up themselves.
 */
using System.Text;
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Services.Auth;
using Velmo.Services.Identity;

namespace BellowDash.Tests.Connect;

[Collection(ConnectCollection.Name)]
public sealed class PlatformSignInTests(ConnectBackend backend)
{
    /// <summary>
    /// The fake keeps the request and the success callback and answers nothing by itself, so the
    /// test decides when the credential arrives. The error callback is not kept.
    /// </summary>
    private sealed class FakeApple : IAppleSignInClient
    {
        public AppleSignInArgs? Args { get; private set; }

        public Action<AppleIdCredential>? Answer { get; private set; }

        public void LoginWithAppleId(AppleSignInArgs args, Action<AppleIdCredential> onCredential, Action<int> onErrorCode)
        {
            Args = args;
            Answer = onCredential;
        }
    }

    [Fact]
    public void Apple_is_asked_with_the_hashed_nonce_and_the_raw_nonce_comes_back_with_the_credential()
    {
        using var game = new GameWorld(withGlobalManagers: false);
        var apple = new FakeApple();
        var auth = new SceneObject("Auth").AddComponent<GlobalAuthManager>(a => a.appleSignInClient = apple);
        (string Code, string Token, string Nonce)? result = null;
        auth.SignInApple((code, token, nonce) => result = (code, token, nonce), () => Assert.Fail("failed"));

        // The credential takes the identity token first and the code second, while the sign-in's
        // callback gives the code first. The different texts would expose a swap.
        apple.Answer!(new AppleIdCredential(Encoding.UTF8.GetBytes("identity"), Encoding.UTF8.GetBytes("code")));
        Assert.Equal(("code", "identity"), (result!.Value.Code, result.Value.Token));
        Assert.Equal(32, result.Value.Nonce.Length);
        // Apple's side sees just the hash, and the caller gets the raw value, so hashing the
        // returned nonce must reproduce what was sent.
        Assert.Equal(NonceText.Sha256Hex(result.Value.Nonce), apple.Args!.HashedNonce);
        Assert.Matches("^[0-9a-f]{64}$", apple.Args.HashedNonce);
        Assert.Null(apple.Args.State);
    }

    [Fact]
    public void Without_an_Apple_client_the_sign_in_fails_on_a_later_frame()
    {
        using var game = new GameWorld(withGlobalManagers: false);
        var auth = new SceneObject("Auth").AddComponent<GlobalAuthManager>();
        var failures = 0;
        auth.SignInApple((_, _, _) => Assert.Fail("no Apple here"), () => failures++);
        // The failure must not come from inside the call: a caller can still finish its own work
        // before the callback runs within the next two frames.
        Assert.Equal(0, failures);
        game.Step(2);
        Assert.Equal(1, failures);
    }

    [Fact]
    public void A_sign_in_cancelled_in_the_browser_fails_once_on_the_main_thread_and_stores_nothing()
    {
        using var device = new ConnectDevice(backend, isLinkFromGuest: false);
        device.OnSignInPage = (browser, url) => browser.CancelAsync(url);
        // The browser's answer can arrive on another thread, so the failure callback records its
        // thread id. The list compared at the end checks both the thread and that there was one
        // call.
        var mainThread = Environment.CurrentManagedThreadId;
        var failures = new List<int>();
        VCManagerTable.AuthManager!.SignInGoogle((_, _) => Assert.Fail("cancelled"), () => failures.Add(Environment.CurrentManagedThreadId));

        Assert.True(device.Pump(() => failures.Count > 0));
        // Extra time after the first failure lets a second one show itself.
        device.Settle(0.2f);
        Assert.Equal([mainThread], failures);
        Assert.False(GlobalAuthManager.HasSignInIdToken);
    }

    [Fact]
    public void Without_a_browser_pressing_Google_says_so_at_once_and_fails_without_waiting()
    {
        using var device = new ConnectDevice(backend, isLinkFromGuest: true);
        // Turning the browser off before the button is pressed makes the sign-in fail without
        // opening a page.
        device.Game.Host.Platform.HasBrowser = false;

        device.PressGoogle();
        device.Settle(0.3f);

        var notice = (Velmo.Common.SimpleNoticePopUp)GlobalManagerTable.PopupController!.GetPopUp(Velmo.Key.Popup.SimpleNotice)!;
        Assert.True(notice.IsOpen);
        Assert.Equal(GlobalAuthManager.NoBrowserText, notice.contentText!.Value);
        Assert.Equal(1, device.Failures);
        Assert.False(device.Loading.IsLoading, "The spinner stayed up after the sign-in had failed.");
    }

    [Fact]
    public void While_the_browser_has_the_sign_in_Cancel_ends_it_and_lifts_the_overlay()
    {
        using var device = new ConnectDevice(backend, isLinkFromGuest: true);
        // The page handler finishes without answering the redirect, which leaves the sign-in
        // pending as if the player had walked away.
        device.OnSignInPage = (_, _) => Task.CompletedTask;

        device.PressGoogle();
        Assert.True(device.Pump(() => device.Loading.cancelObj!.ActiveInHierarchy), "No Cancel was offered while the browser had the sign-in.");
        // Showing Cancel is not yet a failure; the count rises after the button is pressed.
        Assert.Equal(0, device.Failures);
        device.Loading.cancelButton!.OnClick.Invoke();

        // Cancelling goes through the ordinary failure callback, so callers need no separate path
        // for it.
        Assert.True(device.Pump(() => device.Failures == 1));
        device.Settle(0.3f);
        Assert.False(device.Loading.IsLoading);
        Assert.False(device.Loading.cancelObj!.ActiveSelf);
        Assert.Equal(0, device.Successes);
        Assert.False(GlobalAuthManager.HasSignInIdToken);
    }

    [Fact]
    public void Resetting_the_sign_in_forgets_token_and_id_marks_the_log_out_and_signs_out_of_the_cloud()
    {
        // Log capture begins before the device is built and stays open through the reset, whose
        // Google sign-out is observed by its log line.
        using var log = Log.Capture();
        using var device = new ConnectDevice(backend, isLinkFromGuest: false);
        GlobalAuthManager.SetSignInInfo("id-token", "VC1");
        Assert.True(GlobalAuthManager.IsSignIn);

        GlobalAuthManager.ResetSignInInfo();
        Assert.False(GlobalAuthManager.HasSignInIdToken);
        // The id is reset to an empty string and not to null, so readers may use it without a null
        // check.
        Assert.Equal(string.Empty, GlobalAuthManager.VelmoId);
        Assert.True(GlobalAuthManager.IsLogOut);
        Assert.False(device.Firebase.Auth!.HasCurrentUser());
        Assert.Contains("Google sign-out", log.Messages(LogLevel.Info));
    }

    [Fact]
    public void An_empty_stored_token_is_no_sign_in_and_the_token_is_kept_outside_the_preferences()
    {
        using var game = new GameWorld(withGlobalManagers: false);
        var store = new FileCredentialStore(Path.Combine(Path.GetTempPath(), "bd-cred-" + Guid.NewGuid().ToString("N")));
        GlobalAuthManager.CredentialStore = store;
        // The empty value is written straight to the store, past the SignInIdToken property, to
        // show that HasSignInIdToken looks at the content and not at whether an entry exists.
        store.Write(GlobalAuthManager.GoogleIdTokenKey, "");
        Assert.False(GlobalAuthManager.HasSignInIdToken);

        GlobalAuthManager.SignInIdToken = "secret-id-token";
        Assert.Equal("secret-id-token", store.Read(GlobalAuthManager.GoogleIdTokenKey));
        // The same key is looked up in the preferences to make sure that the token was not stored
        // there as well.
        Assert.False(Velmo.Engine.Storage.Prefs.HasKey(GlobalAuthManager.GoogleIdTokenKey));
    }
}
