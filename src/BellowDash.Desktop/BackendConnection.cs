using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using Microsoft.Extensions.DependencyInjection;
using Velmo;
using Velmo.Engine.Core;
using Velmo.Services.Auth;
using Velmo.Services.Files;

namespace BellowDash.Desktop;

/// <summary>
/// The game's backend: the one named by --backend, or one started inside this process on 127.0.0.1 with a free port
/// and its data under the user data folder. The embedded one starts on a worker while the window opens (a fresh data
/// folder makes its signing keys then); disposing stops it.
/// </summary>
public sealed class BackendConnection : IDisposable
{
    /// <summary>How long ending the game may wait for the embedded backend.</summary>
    private static readonly TimeSpan StopBound = TimeSpan.FromSeconds(1.5);

    private static readonly TimeSpan WarmUpBound = TimeSpan.FromSeconds(10);

    private readonly Uri? configured;
    private readonly string? embeddedFolder;
    private Task<RunningBackend>? starting;
    private readonly ICredentialStore credentials;
    private readonly string dataFolder;
    private readonly string apiKey;
    private readonly TimeProvider time;

    private BackendConnection(Uri? configured, string apiKey, string? embeddedFolder, ICredentialStore credentials, string dataFolder,
        TimeProvider time)
    {
        this.time = time;
        this.configured = configured;
        this.apiKey = apiKey;
        this.embeddedFolder = embeddedFolder;
        this.credentials = credentials;
        this.dataFolder = dataFolder;
        if (embeddedFolder is not null)
            starting = Start(embeddedFolder, time);
    }

    /// <summary>True once <see cref="Address"/> can be read without waiting.</summary>
    public bool IsReady => starting is null || starting.IsCompleted;

    /// <summary>Waits until <see cref="Address"/> can be read; false when <paramref name="stop"/> came first.</summary>
    public bool WaitUntilReady(CancellationToken stop)
    {
        try
        {
#pragma warning disable RS0030 // the launcher thread waits, before any frame runs
            starting?.Wait(stop);
#pragma warning restore RS0030
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (AggregateException)
        {
            // A backend that failed to start reports through Address.
        }

        return true;
    }

    /// <summary>The damaged data file that kept the embedded backend from starting, once it is known; null otherwise.</summary>
    public DamagedDataException? Damaged =>
        starting is { IsFaulted: true } && starting.Exception?.InnerException is DamagedDataException damaged ? damaged : null;

    /// <summary>
    /// Moves the damaged file aside (never deleting it) and starts the embedded backend again, on a worker; the new
    /// start may find the next damaged file. Returns where the file went.
    /// </summary>
    public string MoveDamagedAsideAndRestart()
    {
        var damaged = Damaged ?? throw new InvalidOperationException("The backend has no damaged data file to move aside.");
        var aside = DamagedFile.MoveAside(damaged.File, time);
        Log.Warning($"The damaged data file {damaged.File} was moved aside to {aside}; that data starts afresh.");
        starting = Start(embeddedFolder!, time);
        return aside;
    }

    /// <summary>
    /// Starts the embedded backend on a worker. Once it listens, one request is sent to it and forgotten, and one token
    /// signed and checked: its first request sets up the routes and the HTTP stack on both sides, and its first token
    /// the token handler, which would otherwise fall on the login's steps.
    /// </summary>
    private static Task<RunningBackend> Start(string folder, TimeProvider time)
    {
        // A thread of its own: the pool is full of the art's painting while the window opens.
        var started = Task.Factory.StartNew(() => BackendHost.StartAsync(new BackendOptions { DataDirectory = folder, Time = time }),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        started.ContinueWith(t => WarmUp(t.Result, time), TaskContinuationOptions.OnlyOnRanToCompletion);
        return started;
    }

    private static async Task WarmUp(RunningBackend backend, TimeProvider time)
    {
        try
        {
            using var http = new HttpClient { Timeout = WarmUpBound };
            using var _ = await http.GetAsync(new Uri(backend.BaseAddress, "time"));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Only a head start: the login's own request reports a backend that does not answer.
        }

        WarmUpTokens(backend.Services, time);
    }

    /// <summary>
    /// Signs and checks one token that nobody can use (it names no one, so the check refuses it, and it never leaves
    /// this method): the first of each sets up the token handler and the key's signer, about 0.1 s that would
    /// otherwise fall on the new player's sign-in and first read.
    /// </summary>
    private static void WarmUpTokens(IServiceProvider services, TimeProvider time)
    {
        if (services.GetService<TokenService>() is not { } tokens || services.GetService<SigningKey>() is not { } key)
        {
            return;
        }

        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var token = Jwt.Sign(key.Credentials, new Dictionary<string, object?>
        {
            ["iss"] = tokens.Issuer,
            ["aud"] = tokens.Audience,
            ["iat"] = now,
            ["exp"] = now + 60,
        });
        tokens.Check(token);
    }

    /// <summary>The backend's base address; waits for the embedded one to accept requests, and throws if it could not start.</summary>
#pragma warning disable RS0030 // read once start-up is over (IsReady); before that it is the wait
    public Uri Address => configured ?? starting!.GetAwaiter().GetResult().BaseAddress;
#pragma warning restore RS0030

    /// <summary>
    /// Starts connecting: at once for a configured backend, on a worker for the embedded one. <paramref name="time"/> is
    /// the clock of the embedded backend and of the game's cloud clients.
    /// </summary>
    public static BackendConnection Connect(LaunchOptions options, TimeProvider time)
    {
        var credentials = CredentialStores.CreateDefault("BellowDash", options.ResolvedDataFolder);
        return options.BackendUrl is { } url
            ? new BackendConnection(url, options.ApiKey, null, credentials, options.ResolvedDataFolder, time)
            : new BackendConnection(null, "", Path.Combine(options.ResolvedDataFolder, "backend"), credentials, options.ResolvedDataFolder, time);
    }

    /// <summary>Points the running world's cloud configuration (database pairs, time endpoint, sign-in) at the backend.</summary>
    public void PointGame()
    {
        var address = Address;
        CloudConnection.PointAt(address, credentials, time, apiKey);

        // The platform sign-in's token belongs with the install's other secrets, under its data folder.
        GlobalAuthManager.CredentialStore = credentials;
        ServiceConnection.PointAt(address, dataFolder, time);
        Log.Info("Backend " + address);
    }

    /// <summary>
    /// Stops the embedded backend, waiting at most <see cref="StopBound"/>, so that a game asked to end by the system
    /// ends in time. A backend still starting, or slow to stop, ends with the process: its files are written safely.
    /// </summary>
    public void Dispose()
    {
        ServiceConnection.Reset();
        if (starting is null)
            return;
        if (!starting.IsCompleted)
        {
            Log.Info("The embedded backend was still starting; it ends with the game.");
            return;
        }

        try
        {
#pragma warning disable RS0030 // the game is closing: a bounded wait for the embedded backend
            if (!starting.Result.DisposeAsync().AsTask().Wait(StopBound))
#pragma warning restore RS0030
                Log.Warning("The embedded backend did not stop in time; it ends with the game.");
        }
        catch (AggregateException e) when (starting.IsFaulted)
        {
            // It never started; the failure was reported where the game first needed it.
            Log.Warning("The embedded backend did not start: " + e.InnerException?.Message);
        }
    }

}
