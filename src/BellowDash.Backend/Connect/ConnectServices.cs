using BellowDash.Backend.DevIdentity;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Storage;

namespace BellowDash.Backend.Connect;

/// <summary>The services of the account platform and of the development identity provider.</summary>
public static class ConnectServices
{
    public static IServiceCollection AddConnect(this IServiceCollection services, BackendOptions options)
    {
        var connect = options.Connect;
        services.AddSingleton(s => ConnectStore.Open(s.GetRequiredService<StoreLocation>(), options.Time));
        services.AddSingleton(s => new PlatformAccountClaim(s.GetRequiredService<ConnectStore>(), s.GetRequiredService<TrustedProviders>(), connect,
            s.GetRequiredService<Database.DatabaseRegistry>()));
        services.AddSingleton(s => new AccessTokens(s.GetRequiredService<SigningKey>(), options.ProjectId, connect.AccessTokenLifetime, options.Time));
        services.AddConnectAuthentication();
        // A real provider configured for the same provider id takes the place of the development one.
        var realProvider = options.TrustedProviders.Any(p => p.ProviderId == connect.ProviderId);
        if (connect.DevProviderEnabled && !realProvider)
        {
            services.AddSingleton(s => DevAccountStore.Open(s.GetRequiredService<StoreLocation>(), s.GetRequiredService<PasswordHasher>(), options.Time));
            services.AddSingleton(s => new DevIdentityProvider(connect, DevProviderKey.Load(s.GetRequiredService<ISecretStore>()),
                s.GetRequiredService<DevAccountStore>(), s.GetRequiredService<ICodeStore>(), options.Time));
            services.AddSingleton<ICodeStore>(s => s.GetRequiredService<StoreLocation>() is { IsPostgres: true } stores
                ? new TableCodeStore(stores.OpenShared("devidp_codes", TableCodeStore.Steps), options.Time)
                : new CodeStore(options.Time));
        }
        services.AddSingleton(s => new ProviderCodeExchange(connect, s.GetService<DevIdentityProvider>()));
        return services;
    }
}
