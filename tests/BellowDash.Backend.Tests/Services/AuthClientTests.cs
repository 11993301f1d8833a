/*
 * Runs AuthClient against a live backend, with sessions kept in files by FileCredentialStore. Each
 * client gets a folder, and that folder is what makes it a separate installation: two clients on
 * one folder act as the same player across a restart, two folders as two devices. The tests follow
 * a session from guest sign-in through restore, linking and sign-out, then check the error codes
 * for a refused credential and an unreachable service.
 */
using BellowDash.Backend.Tests.Support;
using Velmo.Services.Auth;
using Velmo.Services.Database;

namespace BellowDash.Backend.Tests.Services;

public sealed class AuthClientTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    private AuthClient NewClient(string folder) =>
        new(AuthEndpoints.ForBackend(backend.Backend.BaseAddress), new FileCredentialStore(folder));

    /// <summary>
    /// The random name keeps the tests from picking up each other's sessions, as they share one
    /// data directory.
    /// </summary>
    private string Folder() => Path.Combine(backend.DataDirectory, "creds-" + Guid.NewGuid().ToString("N"));

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_guest_stays_signed_in_across_starts_through_the_credential_store_only()
    {
        var folder = Folder();
        string uid;
        // The first client is disposed before the second opens the folder, so nothing but the
        // stored file can carry the session over.
        using (var first = NewClient(folder))
        {
            var result = await first.SignInAnonymouslyAsync();
            uid = result.User.UserId;
            Assert.True(result.User.IsAnonymous);
            Assert.True(result.IsNewUser);
        }
        var session = Path.Combine(folder, "auth-session");
        // The session file is for its owner alone (0600), and so is the folder (0700), because the
        // file holds what is needed to resume the session.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(session));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));

        using var second = NewClient(folder);
        // The second client has made no sign-in call, so this user can only come from the stored
        // session.
        Assert.Equal(uid, second.CurrentUser?.UserId);
        // The restored session gets a fresh id token from its refresh token and can write its own record.
        using var db = new DatabaseClient(backend.Backend.DatabaseUrl("User6"), second);
        await db.GetReference($"users/{uid}/ok").SetValueAsync(true);
        Assert.Equal("true", await backend.GetJsonAsync("user6", $"users/{uid}/ok"));
    }

    [Fact]
    public async Task Sign_out_forgets_the_session_and_revokes_its_refresh_token()
    {
        var folder = Folder();
        using var client = NewClient(folder);
        await client.SignInAnonymouslyAsync();
        // Copied before SignOut, which deletes the file.
        var stored = File.ReadAllText(Path.Combine(folder, "auth-session"));
        client.SignOut();
        Assert.Null(client.CurrentUser);
        Assert.Null(await client.GetIdTokenAsync(false, CancellationToken.None));
        Assert.False(File.Exists(Path.Combine(folder, "auth-session")));

        // A copy of the old session no longer refreshes once the revocation has reached the service.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "auth-session"), stored);
        using var restored = NewClient(folder);
        AuthException? refused = null;
        // SignOut returns without waiting for the service to revoke the token, so early refreshes
        // may still succeed. Up to 50 tries with 50 ms between them give it at least 2.5 seconds.
        // Success, or an exception of another type, leaves refused null and the loop goes on.
        for (var i = 0; i < 50 && refused is null; i++)
        {
            refused = await Record.ExceptionAsync(() => restored.GetIdTokenAsync(true, CancellationToken.None)) as AuthException;
            await Task.Delay(50);
        }
        Assert.Equal("INVALID_REFRESH_TOKEN", refused?.Code);
    }

    [Fact]
    public async Task Google_credential_signs_in_and_links_to_the_guest()
    {
        using var client = NewClient(Folder());
        var guest = (await client.SignInAnonymouslyAsync()).User.UserId;
        // A new provider account for each run, so no earlier link can exist for it.
        var subject = "g-" + Guid.NewGuid().ToString("N");
        var linked = await client.LinkWithCredentialAsync(GoogleAuthProvider.GetCredential(backend.ProviderToken(subject), null));
        // Linking keeps the guest's uid, and with it the data stored under that uid.
        Assert.Equal(guest, linked.User.UserId);

        // A client with its own empty folder knows nothing of the guest, so the same uid must come
        // from the link kept by the service.
        using var other = NewClient(Folder());
        var signedIn = await other.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(backend.ProviderToken(subject), null));
        Assert.Equal(guest, signedIn.User.UserId);
        Assert.Equal("google.com", signedIn.User.ProviderId);

        using var third = NewClient(Folder());
        // This is a different guest, and the provider account already belongs to the first one.
        // The link must fail instead of moving the account over.
        await third.SignInAnonymouslyAsync();
        var conflict = await Assert.ThrowsAsync<AuthException>(() =>
            third.LinkWithCredentialAsync(GoogleAuthProvider.GetCredential(backend.ProviderToken(subject), null)));
        Assert.Equal("FEDERATED_USER_ID_ALREADY_LINKED", conflict.Code);
        Assert.NotEqual(0, conflict.ErrorCode);
    }

    [Fact]
    public async Task A_bad_provider_token_is_refused_with_the_service_code()
    {
        using var client = NewClient(Folder());
        var error = await Assert.ThrowsAsync<AuthException>(() =>
            client.SignInWithCredentialAsync(GoogleAuthProvider.GetCredential(backend.ProviderToken("s", audience: "other"), null)));
        // The token is made for another audience. The code is the service's own, and the failed
        // attempt leaves no user behind.
        Assert.Equal("INVALID_IDP_RESPONSE", error.Code);
        Assert.Null(client.CurrentUser);
    }

    [Fact]
    public async Task An_unreachable_service_fails_with_a_network_error()
    {
        // Nothing is expected to listen on this loopback port, so the connection itself fails and
        // no service answer is involved.
        using var client = new AuthClient(AuthEndpoints.ForBackend(new Uri("http://127.0.0.1:9/")), new FileCredentialStore(Folder()));
        var error = await Assert.ThrowsAsync<AuthException>(() => client.SignInAnonymouslyAsync());
        Assert.Equal("NETWORK_ERROR", error.Code);
    }
}
