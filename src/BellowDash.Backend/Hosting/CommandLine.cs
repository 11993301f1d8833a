using System.Security.Cryptography;
using BellowDash.Backend.Identity;

namespace BellowDash.Backend.Hosting;

/// <summary>
/// Options of the standalone executable:
/// --urls URL (default http://127.0.0.1:8080), --data DIR, --project-id ID, --signing-key-file PEM,
/// --keep-alive SECONDS, --per-address-rates off (a load test from one machine, or a proxy that limits by address itself), --aos-ver VERSION, --analytics-measurement-id ID, --analytics-secret SECRET, and one trusted identity provider with --idp-provider ID (default google.com),
/// --idp-issuer ISS (repeatable), --idp-audience AUD (repeatable), --idp-jwks URL.
/// The signing key may also come from the BELLOWDASH_SIGNING_KEY environment variable (PEM text).
/// The account platform: --dev-idp on serves the development identity provider (off unless asked for), --dev-idp-issuer ISS, --desktop-client-id ID, --platform-client-id ID, and for a real provider
/// --provider-token-endpoint URL with the platform's client secret in BELLOWDASH_PLATFORM_CLIENT_SECRET (a trusted
/// provider given with --idp-issuer turns the development provider off).
/// </summary>
internal sealed class CommandLine
{
    private readonly Dictionary<string, List<string>> values = new(StringComparer.Ordinal);

    private CommandLine() { }

    public List<string> Positional { get; } = [];

    public string Urls => One("--urls") ?? "http://127.0.0.1:8080";

    public string? Url => One("--url");

    public string DataDirectory => One("--data") ?? Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "BellowDash", "backend");

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var line = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                var eq = arg.IndexOf('=');
                var (name, value) = eq > 0 ? (arg[..eq], arg[(eq + 1)..])
                    : i + 1 < args.Count ? (arg, args[++i])
                    : throw new ArgumentException($"{arg} needs a value.");
                if (!line.values.TryGetValue(name, out var list))
                    line.values[name] = list = [];
                list.Add(value);
            }
            else
                line.Positional.Add(arg);
        }
        return line;
    }

    public BackendOptions ToOptions()
    {
        var data = Path.GetFullPath(DataDirectory);
        var options = new BackendOptions
        {
            DataDirectory = data,
            SigningKeyPem = One("--signing-key-file") is { } keyFile ? File.ReadAllText(keyFile)
                : Environment.GetEnvironmentVariable("BELLOWDASH_SIGNING_KEY"),
        };
        if (One("--per-address-rates") == "off")
            options = options with { Rates = options.Rates with { PerAddress = false } };
        if (One("--project-id") is { } project)
            options = options with { ProjectId = project };
        if (One("--keep-alive") is { } keepAlive)
            options = options with { KeepAliveInterval = TimeSpan.FromSeconds(double.Parse(keepAlive, System.Globalization.CultureInfo.InvariantCulture)) };
        if (One("--aos-ver") is { } aosVer)
            options = options with { CommonSeed = options.CommonSeed with { AosVer = aosVer } };
        if (One("--analytics-measurement-id") is { } measurementId)
            options = options with { AnalyticsMeasurementId = measurementId };
        if (One("--analytics-secret") is { } analyticsSecret)
            options = options with { AnalyticsApiSecret = analyticsSecret };
        options = options with { Connect = ConnectOptions(options.Connect) };
        if (All("--idp-issuer").Count > 0)
        {
            var provider = One("--idp-provider") ?? "google.com";
            var issuers = All("--idp-issuer");
            var audiences = All("--idp-audience");
            var trusted = One("--idp-jwks") is { } jwks
                ? TrustedProvider.WithKeySet(provider, issuers, audiences, new Uri(jwks))
                : TrustedProvider.WithKeys(provider, issuers, audiences, new Dictionary<string, RSA>());
            options = options with { TrustedProviders = [trusted] };
        }
        return options;
    }

    private Connect.ConnectOptions ConnectOptions(Connect.ConnectOptions connect) => connect with
    {
        // The development provider signs anyone in who can reach it: a standalone backend serves it only when asked.
        DevProviderEnabled = One("--dev-idp") == "on",
        DevProviderIssuer = One("--dev-idp-issuer") ?? connect.DevProviderIssuer,
        DesktopClientId = One("--desktop-client-id") ?? connect.DesktopClientId,
        PlatformClientId = One("--platform-client-id") ?? connect.PlatformClientId,
        ProviderTokenEndpoint = One("--provider-token-endpoint") ?? connect.ProviderTokenEndpoint,
        PlatformClientSecret = Environment.GetEnvironmentVariable("BELLOWDASH_PLATFORM_CLIENT_SECRET") ?? connect.PlatformClientSecret,
    };

    /// <summary>The last value given for an option, or null.</summary>
    public string? Option(string name) => One(name);

    private string? One(string name) => values.TryGetValue(name, out var list) ? list[^1] : null;

    private IReadOnlyList<string> All(string name) => values.TryGetValue(name, out var list) ? list : [];
}
