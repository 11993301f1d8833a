using BellowDash.Backend.Common;
using BellowDash.Backend.Connect;
using BellowDash.Backend.Database;
using BellowDash.Backend.Identity;
using BellowDash.Backend.RateLimiting;
using BellowDash.Backend.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using System.Runtime.ExceptionServices;

namespace BellowDash.Backend.Hosting;

/// <summary>
/// Builds and starts the backend: standalone from the executable, or inside another process (the desktop game starts
/// it on 127.0.0.1 with an ephemeral port and talks to it over loopback like any other client).
/// </summary>
public static class BackendHost
{
    /// <summary>Starts a backend on <paramref name="url"/> (port 0 picks a free port) and returns once it accepts requests.</summary>
    public static async Task<RunningBackend> StartAsync(BackendOptions options, string url = "http://127.0.0.1:0", CancellationToken cancel = default)
    {
        var app = Build(options, url, quiet: true);
        await CommonRecord.SeedAsync(app.Services.GetRequiredService<DatabaseRegistry>(), options.CommonSeed);
        await app.StartAsync(cancel);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningBackend(app, new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>Starts a backend in the given data folder on loopback with an ephemeral port.</summary>
    public static Task<RunningBackend> StartAsync(string dataDirectory, CancellationToken cancel = default) =>
        StartAsync(new BackendOptions { DataDirectory = dataDirectory }, cancel: cancel);

    /// <summary>The configured application; <paramref name="quiet"/> keeps start and stop notices out of a host process's console.</summary>
    internal static WebApplication Build(BackendOptions options, string url, bool quiet = false)
    {
        if (!Directory.Exists(options.DataDirectory))
        {
            Directory.CreateDirectory(options.DataDirectory);
            // Player records and accounts: only this user may look inside a folder we create.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(options.DataDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var files = DataFolderCheck.Run(options);
        // Settings come from the options, not from files: watching for changes to them would watch the working folder
        // and everything below it, seconds of a start from a large folder (a user's home).
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
        builder.WebHost.UseUrls(url);
        var fileHandles = FileHandleLimit.RaiseToHard();
        builder.WebHost.ConfigureKestrel(k => options.Server.ApplyTo(k.Limits, fileHandles));
        // Request lines carry id tokens in "auth=": the per-request log lines must stay off.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (quiet)
            builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        AddServices(builder.Services, options);
        var app = builder.Build();
        try
        {
            // A PostgreSQL store that cannot be reached or set up stops the start, before anything is served.
            if (options.Store == StoreKind.Postgres)
                app.Services.GetRequiredService<Storage.PostgresStorage>().CheckReachable();
            // Key files are made at start, so the admin command and other processes find them before any request.
            // A fresh folder makes two RSA keys, the longest part of a first start: side by side, while the stores open.
            DevIdentity.DevIdentityProvider? devProvider = null;
            var registry = app.Services.GetRequiredService<DatabaseRegistry>();
            Parallel.Invoke(
                () => app.Services.GetRequiredService<SigningKey>(),
                () => devProvider = app.Services.GetService<DevIdentity.DevIdentityProvider>(),
                () =>
                {
                    app.Services.GetRequiredService<AdminSecret>();
                    app.Services.GetRequiredService<AccountStore>();
                    registry.OpenAll();
                });
            files.CheckNothingLost(registry, app.Services.GetRequiredService<ILogger<DataFolderCheck>>());
            if (devProvider is not null && DevIdentity.DevProviderExposure.IsExposed(url))
                app.Services.GetRequiredService<ILogger<DevIdentity.DevIdentityProvider>>().LogWarning(DevIdentity.DevProviderExposure.Warning, url);
        }
        catch (AggregateException e)
        {
            // The parts made side by side fail as one of them would have alone: a damaged file first, so it can be named.
            ((IDisposable)app).Dispose();
            ExceptionDispatchInfo.Throw(e.InnerExceptions.FirstOrDefault(IsStartFailure) ?? e.InnerExceptions[0]);
        }
        catch (Exception e) when (IsStartFailure(e))
        {
            // The files opened so far are closed again, so the caller can move the damaged one aside and start over.
            ((IDisposable)app).Dispose();
            throw;
        }
        if (options.TrustedProxies.Count > 0)
            app.UseForwardedHeaders(ProxyForwarding.From(options.TrustedProxies));
        app.UseRouting();
        app.UseMiddleware<RequestGuard>();
        app.UseAuthentication();
        app.UseRateLimiter();
        app.UseAuthorization();
        Program.MapFeatures(app.MapGroup(""));
        return app;
    }

    /// <summary>A damaged data file or an unreachable store: the caller may mend it and start again.</summary>
    private static bool IsStartFailure(Exception e) => e is DamagedDataException or Storage.StoreUnavailableException;

    private static void AddServices(IServiceCollection services, BackendOptions options)
    {
        services.AddSingleton(options);
        services.AddSingleton(options.Time);
        services.AddBackendRateLimiting(options.Rates);
        services.AddSingleton(new PasswordHasher(options.PasswordHashSlots, 4 * options.PasswordHashSlots, TimeSpan.FromSeconds(5)));
        services.AddSingleton(new PushKeyGenerator());
        services.AddSingleton<DatabaseRegistry>();
        services.AddSingleton(s => new StoreLocation(options.DataDirectory,
            options.Store == StoreKind.Postgres ? s.GetRequiredService<PostgresStorage>() : null));
        services.AddSingleton(s => s.GetRequiredService<StoreLocation>().Secrets());
        services.AddSingleton(s => SigningKey.Load(s.GetRequiredService<ISecretStore>(), options.SigningKeyPem));
        services.AddSingleton(s => new TokenService(s.GetRequiredService<SigningKey>(), options.ProjectId, options.IdTokenLifetime, options.Time,
            s.GetRequiredService<PlatformAccountClaim>().For, options.Server.CheckedTokens));
        services.AddSingleton(s => AccountStore.Open(s.GetRequiredService<StoreLocation>(), options.Time, s.GetRequiredService<PasswordHasher>()));
        services.AddSingleton(s => new AdminSecret(s.GetRequiredService<ISecretStore>(), options.DataDirectory));
        services.AddSingleton<RequestAuth>();
        services.AddSingleton(s => Analytics.AnalyticsStore.Open(s.GetRequiredService<StoreLocation>()));
        services.AddSingleton(_ => Ads.AdInventory.Load(options.DataDirectory));
        services.AddSingleton(new TrustedProviders(options.TrustedProviders));
        services.AddSingleton(s => new IdentityService(s.GetRequiredService<AccountStore>(), s.GetRequiredService<TokenService>(),
            s.GetRequiredService<TrustedProviders>(), options.Time,
            s.GetRequiredService<AccountRateLimits>()));
        services.AddConnect(options);
        if (options.Store == StoreKind.Postgres)
        {
            services.AddSingleton(_ => new Storage.PostgresStorage(options.PostgresConnectionString
                ?? throw new InvalidOperationException("The postgres store needs a connection string.")));
        }
    }
}
