using System.Security.Cryptography;
using BellowDash.Backend.Identity;

namespace BellowDash.Backend.Hosting;

/// <summary>
/// The standalone executable's command line: "--name value" or "--name=value" options (the table below, which "--help"
/// prints) and positional words (the admin commands). An unknown option or a missing value is refused, never ignored.
/// The signing key may also come from the BELLOWDASH_SIGNING_KEY environment variable (PEM text), the platform's client
/// secret from BELLOWDASH_PLATFORM_CLIENT_SECRET, the API key from BELLOWDASH_API_KEY, the PostgreSQL connection string
/// from BELLOWDASH_POSTGRES (better than "--postgres", which every user of the machine can read in the process list).
/// </summary>
internal sealed class CommandLine
{
    /// <summary>Every option the executable takes, with the text "--help" shows for it.</summary>
    private static readonly (string Name, string Value, string Help)[] Known =
    [
        ("--urls", "URL", "address to listen on (default http://127.0.0.1:8080; loopback unless another address is named)"),
        ("--data", "DIR", "data folder: databases, accounts, keys, rules"),
        ("--store", "sqlite|postgres", "where the databases live (default sqlite: files in the data folder; postgres: shared by every node on it)"),
        ("--postgres", "CONNECTION", "Npgsql connection string of the postgres store (better: BELLOWDASH_POSTGRES; never logged)"),
        ("--project-id", "ID", "project id in token issuers and audiences (default bellow-dash)"),
        ("--signing-key-file", "PEM", "token signing key (else BELLOWDASH_SIGNING_KEY, else a key file in the data folder)"),
        ("--api-key", "KEY", "API key sign-in requests must carry (else BELLOWDASH_API_KEY; default: none checked)"),
        ("--keep-alive", "SECONDS", "keep-alive interval of event streams (default 30)"),
        ("--aos-ver", "VERSION", "first-start value of \"aosVer\" in the shared Common record"),
        ("--max-connections", "N", "open connections at once (default: what the file handle limit leaves room for)"),
        ("--analytics-measurement-id", "ID", "analytics stream the collector takes"),
        ("--analytics-secret", "SECRET", "the collector's key for that stream"),
        ("--idp-provider", "ID", "provider id of the trusted identity provider (default google.com)"),
        ("--idp-issuer", "ISS", "issuer of the trusted identity provider (repeatable; turns the development provider off)"),
        ("--idp-audience", "AUD", "accepted audience of its id tokens (repeatable)"),
        ("--idp-jwks", "URL", "its public key set"),
        ("--dev-idp", "on|off", "serve the development identity provider (default off: it signs in anyone who reaches it)"),
        ("--per-address-rates", "on|off", "rate limits per client address (default on; off for a load test from one machine, or behind a proxy that limits by address)"),
        ("--trusted-proxy", "ADDRESS", "a reverse proxy in front (repeatable): its requests count at the player's address from X-Forwarded-For"),
        ("--dev-idp-issuer", "ISS", "issuer of the development identity provider"),
        ("--desktop-client-id", "ID", "client id of the desktop game"),
        ("--platform-client-id", "ID", "client id of the account platform"),
        ("--provider-token-endpoint", "URL", "token endpoint of a real provider (client secret in BELLOWDASH_PLATFORM_CLIENT_SECRET)"),
        ("--url", "URL", "admin commands: the running backend to change (else the data folder directly)"),
        ("--limit", "N", "admin analytics list: most events shown"),
        ("--replace", "on|off", "admin import: empty the target first (default off: a target holding records or accounts is refused)"),
    ];

    private readonly Dictionary<string, List<string>> values = new(StringComparer.Ordinal);

    private CommandLine() { }

    /// <summary>"--help" (or "-h") was given: print <see cref="Help"/> and do nothing else.</summary>
    public bool WantsHelp { get; private set; }

    public static string Help
    {
        get
        {
            var text = new System.Text.StringBuilder()
                .AppendLine("BellowDash.Backend: the Bellow Dash backend (realtime database, sign-in, time, account platform, analytics).")
                .AppendLine()
                .AppendLine("Usage:")
                .AppendLine("  BellowDash.Backend [options]                                   serves the backend")
                .AppendLine("  BellowDash.Backend admin common get|set PATH [JSON] [options]  reads or changes the shared Common record")
                .AppendLine("  BellowDash.Backend admin analytics list [EVENT] [options]      lists the collected analytics events")
                .AppendLine("  BellowDash.Backend admin export FILE [options]                 writes the whole install to FILE (keep it secret)")
                .AppendLine("  BellowDash.Backend admin import FILE [options]                 reads such a file into an empty install")
                .AppendLine()
                .AppendLine("Options:");
            foreach (var (name, value, help) in Known)
                text.AppendLine($"  {name + " " + value,-36} {help}");
            text.AppendLine($"  {"-h, --help",-36} show this help");
            return text.ToString();
        }
    }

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
            if (arg is "--help" or "-h")
            {
                line.WantsHelp = true;
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                var eq = arg.IndexOf('=');
                var name = eq > 0 ? arg[..eq] : arg;
                if (!Known.Any(k => k.Name == name))
                    throw new CommandLineException($"Unknown option {name}.");
                var value = eq > 0 ? arg[(eq + 1)..]
                    : i + 1 < args.Count ? args[++i]
                    : throw new CommandLineException($"{arg} needs a value.");
                if (!line.values.TryGetValue(name, out var list))
                    line.values[name] = list = [];
                list.Add(value);
            }
            else
            {
                line.Positional.Add(arg);
            }
        }
        return line;
    }

    public BackendOptions ToOptions()
    {
        var data = Path.GetFullPath(DataDirectory);
        var options = new BackendOptions
        {
            DataDirectory = data,
            SigningKeyPem = One("--signing-key-file") is { } keyFile
                ? File.Exists(keyFile) ? File.ReadAllText(keyFile) : throw new CommandLineException($"--signing-key-file: {keyFile} does not exist.")
                : Environment.GetEnvironmentVariable("BELLOWDASH_SIGNING_KEY"),
        };
        options = WithStore(options);
        if ((One("--api-key") ?? Environment.GetEnvironmentVariable("BELLOWDASH_API_KEY")) is { Length: > 0 } apiKey)
            options = options with { ApiKey = apiKey };
        if (One("--per-address-rates") == "off")
            options = options with { Rates = options.Rates with { PerAddress = false } };
        if (All("--trusted-proxy").Count > 0)
            options = options with { TrustedProxies = All("--trusted-proxy").Select(Address).ToList() };
        if (One("--project-id") is { } project)
            options = options with { ProjectId = project };
        if (One("--keep-alive") is { } keepAlive)
            options = options with { KeepAliveInterval = TimeSpan.FromSeconds(Positive("--keep-alive", keepAlive)) };
        if (One("--max-connections") is { } connections)
            options = options with { Server = options.Server with { MaxConnections = (long)Positive("--max-connections", connections) } };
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

    private BackendOptions WithStore(BackendOptions options)
    {
        var store = One("--store") switch
        {
            null or "sqlite" => StoreKind.Sqlite,
            "postgres" => StoreKind.Postgres,
            var other => throw new CommandLineException($"--store is sqlite or postgres, not \"{other}\"."),
        };
        var connection = One("--postgres") ?? Environment.GetEnvironmentVariable("BELLOWDASH_POSTGRES");
        if (store == StoreKind.Postgres && string.IsNullOrWhiteSpace(connection))
            throw new CommandLineException("--store postgres needs a connection string in BELLOWDASH_POSTGRES or --postgres.");
        return options with { Store = store, PostgresConnectionString = store == StoreKind.Postgres ? connection : null };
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

    private static double Positive(string name, string text) =>
        double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new CommandLineException($"{name} needs a positive number, not \"{text}\".");

    private static System.Net.IPAddress Address(string text) =>
        System.Net.IPAddress.TryParse(text, out var address) ? address : throw new CommandLineException($"--trusted-proxy needs an IP address, not \"{text}\".");

    /// <summary>The last value given for an option, or null.</summary>
    public string? Option(string name) => One(name);

    private string? One(string name) => values.TryGetValue(name, out var list) ? list[^1] : null;

    private IReadOnlyList<string> All(string name) => values.TryGetValue(name, out var list) ? list : [];
}
