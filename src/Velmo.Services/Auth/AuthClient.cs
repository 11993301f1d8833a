/*
 * Keeps one user session and trades its refresh token for short-lived id tokens. Sign-in and
 * linking send a request through PostJson and Send, and SignInAsync turns the answer into a
 * Session, stores it and caches its id token. GetIdTokenAsync hands out that token or fetches a
 * new one. Once the client is built, session and token fields are used under gate, while the
 * refreshing semaphore lets one refresh run at a time. The id token lives only in memory, so a
 * restored session needs a refresh before its first use.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmo.Services.Database;

namespace Velmo.Services.Auth;

/// <summary>
/// Client of the sign-in service: anonymous sign-in, sign-in and linking with a provider credential, sign-out, and
/// fresh id tokens for the database. The session (uid and refresh token) lives in the credential store, so the user
/// stays signed in across starts; tasks complete on worker threads.
/// </summary>
public sealed class AuthClient : IAuthTokenSource, IDisposable
{
    private const string SessionName = "auth-session";
    /// <summary>
    /// A token valid for 3600 seconds is reused for 55 minutes and then replaced, so callers do not
    /// receive one about to lapse.
    /// </summary>
    private static readonly TimeSpan RefreshAhead = TimeSpan.FromMinutes(5);

    private readonly AuthEndpoints endpoints;
    private readonly ICredentialStore store;
    private readonly HttpClient http;
    private readonly bool ownsHttp;
    private readonly TimeProvider time;
    /// <summary>
    /// A semaphore rather than a lock, because it is held across the awaited refresh request.
    /// </summary>
    private readonly SemaphoreSlim refreshing = new(1, 1);
    private readonly object gate = new();
    /// <summary>
    /// Replaced as a whole, never edited in place; GetIdTokenAsync relies on the reference to
    /// notice a change.
    /// </summary>
    private Session? session;
    private string? idToken;
    private DateTimeOffset idTokenExpires;
    private string? sessionProblem;

    public AuthClient(AuthEndpoints endpoints, ICredentialStore store, HttpClient? http = null, TimeProvider? time = null)
    {
        this.endpoints = endpoints;
        this.store = store;
        this.time = time ?? TimeProvider.System;
        ownsHttp = http is null;
        this.http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // Needs the store assigned above; no request is made here, so the restored session is not
        // checked with the service.
        session = RestoreSession();
    }

    /// <summary>The signed-in user, or null. Restored from the credential store at start.</summary>
    public AuthUser? CurrentUser
    {
        get
        {
            lock (gate)
                return session?.ToUser();
        }
    }

    public Task<AuthResult> SignInAnonymouslyAsync() =>
        SignInAsync(() => PostJson(endpoints.Method("signUp"), new JsonObject { ["returnSecureToken"] = true }), "anonymous");

    /// <summary>
    /// Email and password have a method of their own; other providers share signInWithIdp. No
    /// current id token is passed, so this signs in rather than links.
    /// </summary>
    public Task<AuthResult> SignInWithCredentialAsync(Credential credential) =>
        credential.Provider == EmailAuthProvider.ProviderId
            ? SignInAsync(() => PostJson(endpoints.Method("signInWithPassword"), new JsonObject
            {
                ["email"] = credential.Fields["email"], ["password"] = credential.Fields["password"], ["returnSecureToken"] = true,
            }), EmailAuthProvider.ProviderId)
            : SignInAsync(() => PostJson(endpoints.Method("signInWithIdp"), IdpBody(credential, null)), credential.Provider);

    /// <summary>Adds the credential's identity to the current user; the uid stays the same.</summary>
    public async Task<AuthResult> LinkWithCredentialAsync(Credential credential)
    {
        // The current user's id token goes into the request body and ties the new identity to that
        // account; a cached one will do.
        var current = await GetIdTokenAsync(false, CancellationToken.None).ConfigureAwait(false)
                      ?? throw new AuthException("NO_SIGNED_IN_USER", "No user is signed in.");
        return await SignInAsync(() => PostJson(endpoints.Method("signInWithIdp"), IdpBody(credential, current)), credential.Provider).ConfigureAwait(false);
    }

    /// <summary>Forgets the session at once; the service is told to revoke its refresh token in the background.</summary>
    public void SignOut()
    {
        string? refreshToken;
        lock (gate)
        {
            // Copied before the session is cleared, since the background revocation still needs
            // it.
            refreshToken = session?.RefreshToken;
            session = null;
            idToken = null;
        }
        try
        {
            store.Delete(SessionName);
        }
        catch (IOException)
        {
            // Nothing stored, or the store is gone: either way the session is forgotten in memory.
        }
        if (refreshToken is not null)
        {
            // Not awaited: sign-out returns at once, and a failed request does not bring the
            // session back.
            _ = Task.Run(async () =>
            {
                try
                {
                    using var _ = await http.PostAsJsonAsync(endpoints.Method("signOut"), new { refreshToken }).ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // Revocation is a courtesy; the local session is already gone.
                }
            });
        }
    }

    /// <summary>The current id token, refreshed when it is missing, about to expire, or <paramref name="forceRefresh"/> is set.</summary>
    public async Task<string?> GetIdTokenAsync(bool forceRefresh, CancellationToken cancel)
    {
        lock (gate)
        {
            if (session is null)
                return null;
            // Fast path that takes no semaphore, so callers with a fresh token do not wait behind
            // a refresh.
            if (!forceRefresh && idToken is not null && time.GetUtcNow() < idTokenExpires - RefreshAhead)
                return idToken;
        }
        // Taken outside gate, as a lock cannot be held across an await.
        await refreshing.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            Session? current;
            lock (gate)
            {
                current = session;
                if (current is null)
                    return null;
                // Checked again because another caller may have refreshed while this one waited; a
                // forced refresh still sends its own request.
                if (!forceRefresh && idToken is not null && time.GetUtcNow() < idTokenExpires - RefreshAhead)
                    return idToken;
            }
            var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["grant_type"] = "refresh_token", ["refresh_token"] = current.RefreshToken,
            });
            var answer = await Send(() => http.PostAsync(endpoints.Refresh, form, cancel)).ConfigureAwait(false);
            var token = answer["id_token"]!.GetValue<string>();
            lock (gate)
            {
                // The user may have signed out or in during the request. The answer then belongs
                // to an old session and is discarded: the result is null after a sign-out,
                // otherwise the newer session's token.
                if (!ReferenceEquals(session, current))
                    return session is null ? null : idToken;
                // The service may hand out a new refresh token; without one the present token is
                // kept. It is saved so that the next start uses the latest.
                session = current with { RefreshToken = answer["refresh_token"]?.GetValue<string>() ?? current.RefreshToken };
                SetIdToken(token, answer["expires_in"]);
                Save(session);
                return idToken;
            }
        }
        finally
        {
            refreshing.Release();
        }
    }

    /// <summary>
    /// Shared end of sign-in and linking: runs the request, then replaces session, id token and
    /// stored copy together under gate. A failed request leaves the present session untouched.
    /// </summary>
    private async Task<AuthResult> SignInAsync(Func<Task<JsonObject>> request, string provider)
    {
        var answer = await request().ConfigureAwait(false);
        // A success status can still carry an errorMessage, so this comes before any other field
        // is read or the session changed.
        if (answer["errorMessage"]?.GetValue<string>() is { } conflict)
            throw new AuthException(conflict, conflict);
        var next = new Session(
            answer["localId"]!.GetValue<string>(),
            answer["refreshToken"]!.GetValue<string>(),
            NullIfEmpty(answer["displayName"]?.GetValue<string>()),
            NullIfEmpty(answer["email"]?.GetValue<string>()),
            provider);
        lock (gate)
        {
            // Linking keeps the provider the user first had unless it was anonymous.
            if (session is { } previous && previous.Uid == next.Uid && previous.Provider != "anonymous")
                next = next with { Provider = previous.Provider };
            // The provider was settled just above: an anonymous user who links another provider
            // takes that one, and a user who already had a named provider keeps it.
            session = next;
            SetIdToken(answer["idToken"]!.GetValue<string>(), answer["expiresIn"]);
            Save(next);
            // Without isNewUser in the answer, an anonymous sign-in counts as new and any other as
            // existing.
            return new AuthResult(next.ToUser(), answer["isNewUser"]?.GetValue<bool>() ?? provider == "anonymous");
        }
    }

    /// <summary>
    /// Callers hold gate, so token and expiry change together.
    /// </summary>
    private void SetIdToken(string token, JsonNode? expiresIn)
    {
        // The lifetime may come as the text "3600" or as a number, since ToString gives the same
        // digits for both; a missing or unreadable one counts as an hour.
        var seconds = expiresIn is JsonValue v && long.TryParse(v.ToString(), out var s) ? s : 3600;
        idToken = token;
        idTokenExpires = time.GetUtcNow() + TimeSpan.FromSeconds(seconds);
    }

    /// <summary>
    /// With a null token the body asks for a sign-in; with one it asks to link to that token's
    /// user.
    /// </summary>
    private static JsonObject IdpBody(Credential credential, string? currentIdToken)
    {
        var body = new JsonObject
        {
            ["postBody"] = credential.PostBody(),
            ["requestUri"] = "http://localhost",
            ["returnSecureToken"] = true,
            ["returnIdpCredential"] = true,
        };
        if (currentIdToken is not null)
            body["idToken"] = currentIdToken;
        return body;
    }

    /// <summary>
    /// The request is passed as a function so that it starts inside Send's try block and transport
    /// failures become AuthException.
    /// </summary>
    private Task<JsonObject> PostJson(Uri address, JsonObject body) =>
        Send(() => http.PostAsync(address, new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json")));

    /// <summary>Sends and reads the answer; the service's error codes become <see cref="AuthException"/>.</summary>
    private static async Task<JsonObject> Send(Func<Task<HttpResponseMessage>> send)
    {
        HttpResponseMessage response;
        try
        {
            response = await send().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            throw new AuthException("NETWORK_ERROR", "The sign-in service could not be reached: " + TransportFailure.Describe(e));
        }
        using (response)
        {
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            // Stays null when the answer is not a JSON object, which counts as a failure even with
            // a success status.
            JsonObject? body = null;
            try
            {
                body = JsonNode.Parse(text) as JsonObject;
            }
            catch (JsonException)
            {
            }
            if (response.IsSuccessStatusCode && body is not null)
                return body;
            // Falls back to the status when no error message is given, for example "HTTP 503".
            var message = body?["error"]?["message"]?.GetValue<string>() ?? $"HTTP {(int)response.StatusCode}";
            // The part before " : " is the code: "SOME_CODE : more detail" gives "SOME_CODE",
            // while the full text stays the message.
            var code = message.Split(" : ")[0].Trim();
            throw new AuthException(code, message);
        }
    }

    /// <summary>
    /// Why the stored session could not be restored (the user then starts signed out), once; null when it was fine.
    /// The secret itself never appears in it.
    /// </summary>
    public string? TakeSessionProblem() => Interlocked.Exchange(ref sessionProblem, null);

    /// <summary>
    /// Reads the saved session for the constructor. A null result means signed out, and
    /// sessionProblem tells a failed or damaged read apart from nothing stored.
    /// </summary>
    private Session? RestoreSession()
    {
        string? stored;
        try
        {
            stored = store.Read(SessionName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            sessionProblem = "The stored sign-in session could not be read (" + e.GetType().Name + "); starting signed out.";
            return null;
        }
        // Nothing stored is the ordinary signed-out state, so no problem is recorded.
        if (string.IsNullOrEmpty(stored))
            return null;
        if (Session.Parse(stored) is { } restored)
            return restored;
        sessionProblem = "The stored sign-in session is damaged; starting signed out.";
        return null;
    }

    /// <summary>
    /// Both callers hold gate while this writes, so two saves cannot overlap.
    /// </summary>
    private void Save(Session value) => store.Write(SessionName, JsonSerializer.Serialize(value));

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    public void Dispose()
    {
        // A client passed in by the caller is left open; only one created here is disposed.
        refreshing.Dispose();
        if (ownsHttp)
            http.Dispose();
    }

    /// <summary>
    /// Serialised to the store as it stands, so its property names are the saved format: renaming
    /// Uid, RefreshToken or Provider would make older saved sessions read as damaged.
    /// </summary>
    private sealed record Session(string Uid, string RefreshToken, string? DisplayName, string? Email, string Provider)
    {
        public AuthUser ToUser() => new(Uid, DisplayName, Email, Provider == "anonymous", Provider);

        public static Session? Parse(string? json)
        {
            if (string.IsNullOrEmpty(json))
                return null;
            try
            {
                // The length patterns also reject null, which deserialising leaves in place of a
                // missing field. Name and email may be absent.
                return JsonSerializer.Deserialize<Session>(json) is { Uid.Length: > 0, RefreshToken.Length: > 0, Provider.Length: > 0 } session ? session : null;
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }
}
