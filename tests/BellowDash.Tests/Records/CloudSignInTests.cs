/*
 * Checks the sign-in component against a real backend: guest, Google, Apple and test-account
 * sign-in, sign-out, automatic sign-in and linking. The constructor starts the cloud layer but
 * signs nobody in, so each test sets up the user or stored type it needs. Results come back while
 * the game is pumped. The kind of sign-in is also kept in Prefs under SignedInType, and several
 * tests add a step before reading it, because that change can follow the caller's own callback.
 */
using BellowDash.Tests.Support;
using Velmo;
using Velmo.Engine.Storage;
using Velmo.Services.Auth;

namespace BellowDash.Tests.Records;

[Collection(CloudCollection.Name)]
public sealed class CloudSignInTests : IDisposable
{
    private readonly CloudBackend cloud;
    private readonly GameWorld game = new();

    public CloudSignInTests(CloudBackend cloud)
    {
        this.cloud = cloud;
        cloud.ConfigureDevice();
        var started = false;
        GlobalManagerTable.FirebaseManager!.Init(() => started = true, null);
        Assert.True(game.Pump(() => started));
    }

    public void Dispose()
    {
        game.Dispose();
    }

    private static FirebaseManager_Auth Auth => GlobalManagerTable.FirebaseManager!.Auth!;

    [Fact]
    public void A_second_guest_sign_in_while_one_is_in_flight_does_nothing()
    {
        var successes = 0;
        var failures = 0;
        Auth.SignInGuestAsync(() => successes++, () => failures++);
        Auth.SignInGuestAsync(() => successes += 10, () => failures += 10);
        // The amounts 1, 10 and 100 tell the three calls apart in one counter: a total of 11 would
        // mean that the second guest call had also succeeded.
        Auth.GoogleSignInWithCredentialAsync(cloud.ProviderToken("g-" + Guid.NewGuid()), () => successes += 100, () => failures += 100);
        Assert.True(game.Pump(() => successes > 0));
        // The predicate stays false on purpose, to give the ignored calls 0.3 seconds in which to
        // report.
        game.Pump(() => false, seconds: 0.3);
        Assert.Equal((1, 0), (successes, failures));
        Assert.False(Auth.IsSignInProgressing);
    }

    [Fact]
    public void The_callers_success_runs_before_the_stored_type_changes_in_the_same_drain()
    {
        var seenBySuccess = SignInType.Unknown;
        var done = false;
        Auth.SignInGuestAsync(() =>
        {
            seenBySuccess = Auth.SignedInType;
            done = true;
        }, null);
        Assert.True(game.Pump(() => done));
        // The caller's callback still sees the old type, while the next line sees Guest without
        // another step, so both happen in one drain.
        Assert.Equal(SignInType.Unknown, seenBySuccess);
        Assert.Equal(SignInType.Guest, Auth.SignedInType);
        Assert.True(Auth.IsAuthed);
        Assert.True(Auth.HasCurrentUser());
        Assert.Equal(Auth.GetCurrentUserId(), Const.GetUid);
    }

    [Fact]
    public void Sign_out_clears_authed_at_once_and_stores_signed_out_in_the_next_drain()
    {
        var done = false;
        Auth.SignInGuestAsync(() => done = true, null);
        Assert.True(game.Pump(() => done));
        game.Step();

        Auth.SignOut();
        Assert.False(Auth.IsAuthed);
        Assert.False(Auth.HasCurrentUser());
        // The sign-out clears the user at once, but the stored type stays at the guest value 2
        // until the next step writes 1.
        Assert.Equal(2, Prefs.GetInt("SignedInType"));
        game.Step();
        Assert.Equal(1, Prefs.GetInt("SignedInType"));
    }

    [Fact]
    public void Auto_sign_in_with_a_stored_google_type_fails_at_once()
    {
        Prefs.SetInt("SignedInType", (int)SignInType.Google);
        var failed = 0;
        // A stored Google type is not resumed here: the call returns false and has run the failure
        // callback by the time it returns.
        Assert.False(Auth.AutoSignIn(null, () => Assert.Fail("succeeded"), () => failed++));
        Assert.Equal(1, failed);
    }

    [Fact]
    public void Auto_sign_in_as_a_guest_signs_in_again()
    {
        Prefs.SetInt("SignedInType", (int)SignInType.Guest);
        var done = false;
        // True means that a sign-in was started; its success arrives later, through the pump.
        Assert.True(Auth.AutoSignIn(null, () => done = true, null));
        Assert.True(game.Pump(() => done));
    }

    [Fact]
    public void An_apple_sign_in_is_stored_as_google()
    {
        var done = false;
        // The backend is set up to accept tokens of the same test issuer for apple.com, so the
        // credential passes.
        var credential = OAuthProvider.GetCredential("apple.com", cloud.ProviderToken("a-" + Guid.NewGuid()), null, null);
        Auth.AppleSignInWithCredentialAsync(credential, () => done = true, () => Assert.Fail("refused"));
        Assert.True(game.Pump(() => done));
        game.Step();
        Assert.Equal(7, Prefs.GetInt("SignedInType"));
    }

    [Fact]
    public void A_refused_credential_reports_failure_and_logs_the_service_code()
    {
        var failed = false;
        using var log = Velmo.Engine.Core.Log.Capture();
        Auth.GoogleSignInWithCredentialAsync("not-a-token", () => Assert.Fail("accepted"), () => failed = true);
        Assert.True(game.Pump(() => failed));
        Assert.True(log.Contains("Error code = 4"));
        Assert.True(log.Contains("SignIn Faulted : "));
        // A failed sign-in leaves the stored type untouched.
        Assert.Equal(0, Prefs.GetInt("SignedInType"));
    }

    [Fact]
    public async Task The_test_account_signs_in_with_its_configured_e_mail_and_password()
    {
        // The account has to exist first, so it is created straight over HTTP; a random address
        // avoids a clash in the shared backend.
        var email = Guid.NewGuid().ToString("N") + "@example.org";
        using (var http = new HttpClient())
        {
            var created = await http.PostAsync(new Uri(cloud.Backend.BaseAddress, "identitytoolkit/v1/accounts:signUp"),
                new StringContent($$"""{"email":"{{email}}","password":"test-password"}""", System.Text.Encoding.UTF8, "application/json"));
            Assert.True(created.IsSuccessStatusCode);
        }
        Auth.testAccountEmail = email;
        Auth.testAccountPassword = "test-password";
        var done = false;
        Auth.SignInTestEmailAndPasswordAsync(() => done = true, () => Assert.Fail("refused"));
        Assert.True(game.Pump(() => done));
        game.Step();
        Assert.Equal(5, Prefs.GetInt("SignedInType"));
    }

    [Fact]
    public void Linking_a_google_credential_keeps_the_guest_uid()
    {
        var done = false;
        Auth.SignInGuestAsync(() => done = true, null);
        Assert.True(game.Pump(() => done));
        var guest = Auth.GetCurrentUserId();
        // Cleared so that the next pump waits for the link and not for the earlier guest sign-in.
        done = false;
        Auth.LinkCredentialAsync(GoogleAuthProvider.GetCredential(cloud.ProviderToken("g-" + Guid.NewGuid()), null), SignInType.Google, () => done = true, () => Assert.Fail("link refused"));
        Assert.True(game.Pump(() => done));
        Assert.Equal(guest, Auth.GetCurrentUserId());
    }
}
