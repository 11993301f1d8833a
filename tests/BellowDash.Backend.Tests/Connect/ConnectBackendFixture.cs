using System.Net.Http.Json;
using System.Text.Json;
using BellowDash.Backend.Connect;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Tests.Support;
using Velmo.Services.Identity;

namespace BellowDash.Backend.Tests.Connect;

/// <summary>
/// A backend on loopback with the development identity provider and a clock the tests can move; on SQLite, or on a
/// PostgreSQL database of its own (<see cref="PostgresConnectBackendFixture"/>).
/// </summary>
public class ConnectBackendFixture : StoreBackendFixture
{
    private readonly ShiftedTime time = new();

    public ConnectBackendFixture()
        : this(StoreKind.Sqlite)
    {
    }

    protected ConnectBackendFixture(StoreKind store)
        : base(store, "bd-connect-tests-", new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromMinutes(2) })
    {
    }

    public ConnectOptions Options { get; } = new();

    /// <summary>Moves the backend's clock forward until the scope is disposed.</summary>
    public IDisposable Advance(TimeSpan by) => time.Advance(by);

    protected override BackendOptions StartOptions() => new() { DataDirectory = DataDirectory, Connect = Options, Time = time };

    public Uri Url(string path) => new(Backend.BaseAddress, path.TrimStart('/'));

    public OAuthSettings DesktopSettings => new(Url("dev-idp/authorize"), Url("dev-idp/token"), Options.DesktopClientId);

    /// <summary>A whole desktop sign-in through the system-browser flow, with the headless browser as the player.</summary>
    public async Task<OAuthResult> DesktopSignInAsync(string email)
    {
        using var browser = new BellowDash.Tests.Connect.HeadlessBrowser();
        var opened = new TaskCompletionSource<Task>(TaskCreationOptions.RunContinuationsAsynchronously);
        var client = new DesktopOAuthClient(DesktopSettings, url => opened.TrySetResult(browser.SignInAsync(url, email)));
        var signIn = client.SignInAsync();
        await Task.WhenAny(signIn, opened.Task);
        if (opened.Task.IsCompleted)
        {
            // A page the browser could not get through fails here at once, not when the client gives up waiting.
            var player = await opened.Task;
            await Task.WhenAny(signIn, player);
            if (player.IsFaulted)
                await player;
        }
        return await signIn;
    }

    public async Task<(int Status, JsonElement Body)> LoginAsync(string code, string? clientId = null)
    {
        var url = Url($"auth/login?oauthType=google&oauthCode={code}&redirectURI=http://127.0.0.1/connect/signed-in&clientId={clientId ?? Options.PlatformClientId}");
        using var answer = await Http.GetAsync(url);
        return ((int)answer.StatusCode, await answer.Content.ReadFromJsonAsync<JsonElement>());
    }

    public async Task<(int Status, JsonElement Body)> SendAsync(HttpMethod method, string path, object? body = null, string? bearer = null)
    {
        using var request = new HttpRequestMessage(method, Url(path));
        if (body is not null)
            request.Content = JsonContent.Create(body);
        if (bearer is not null)
            request.Headers.Authorization = new("Bearer", bearer);
        using var answer = await Http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        return ((int)answer.StatusCode, text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>The cloud user of a sign-in-service call that answers with one (sign-up, or sign-in with a provider's id token).</summary>
    public async Task<string> CloudUidAsync(string? providerIdToken = null)
    {
        var (method, body) = providerIdToken is null
            ? ("accounts:signUp", (object)new { returnSecureToken = true })
            : ("accounts:signInWithIdp", new { postBody = $"id_token={providerIdToken}&providerId=google.com", requestUri = "http://127.0.0.1", returnSecureToken = true });
        var (status, answer) = await SendAsync(HttpMethod.Post, "identitytoolkit/v1/" + method, body);
        Assert.Equal(200, status);
        return answer.GetProperty("localId").GetString()!;
    }

    /// <summary>A signed-in platform account: its id and bearer token.</summary>
    public async Task<(string VelmoId, string Token, bool IsFirstLogin)> AccountAsync(string email)
    {
        var signIn = await DesktopSignInAsync(email);
        var (status, body) = await LoginAsync(signIn.ServerAuthCode);
        Assert.Equal(200, status);
        return (body.GetProperty("velmoId").GetString()!, body.GetProperty("accessToken").GetString()!, body.GetProperty("isFirstLogin").GetBoolean());
    }
}
