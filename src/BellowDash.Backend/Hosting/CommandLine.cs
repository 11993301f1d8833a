/*
 * Turns the process arguments and a few environment variables into either the settings for serving
 * or one admin command to run. Parse builds the whole option and command tree, parses it once and
 * refuses a line with a mistake, unless help was asked for. The caller then chooses by WantsHelp
 * and IsAdminCommand: print Help, call RunAdminAsync, or serve with ToOptions. The option fields
 * are both the definitions given to the parser and the keys by which values are later looked up in
 * the one shared parse result. Admin commands receive this object itself, so they can read the
 * same options as serving does.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using BellowDash.Backend.Analytics;
using BellowDash.Backend.Common;
using BellowDash.Backend.Identity;
using BellowDash.Backend.Transfer;
using static BellowDash.Backend.Hosting.CommandLineSyntax;

namespace BellowDash.Backend.Hosting;

/// <summary>
/// The standalone executable's command line: the options that serve the backend (accepted by the admin commands too,
/// which open the same stores) and the admin commands with their own. The signing key may also come from the
/// BELLOWDASH_SIGNING_KEY environment variable (PEM text), the platform's client secret from
/// BELLOWDASH_PLATFORM_CLIENT_SECRET, the API key from BELLOWDASH_API_KEY, the PostgreSQL connection string from
/// BELLOWDASH_POSTGRES (better than "--postgres", which every user of the machine can read in the process list), the
/// secret the nodes of one install sign forwarded writes with from BELLOWDASH_NODE_SECRET only.
/// Those are read when the options are made, never as defaults, so help cannot show them.
/// </summary>
internal sealed class CommandLine
{
    /// <summary>
    /// The option fields hold no default value: an option left out reads as null, and the property
    /// or ToOptions that reads it supplies the fallback. A default changed there must be changed in
    /// the description here too, since help prints only this text.
    /// </summary>
    private readonly Option<string> urls = Text("--urls", "URL", "address to listen on (default http://127.0.0.1:8080; loopback unless another address is named)");
    private readonly Option<string> data = Text("--data", "DIR", "data folder: databases, accounts, keys, rules");
    /// <summary>
    /// Nullable so that an option left out reads as null instead of the enum's first value;
    /// WithStore turns that null into Sqlite.
    /// </summary>
    private readonly Option<StoreKind?> store = Value<StoreKind?>("--store", "sqlite|postgres",
        "where the databases live (default sqlite: files in the data folder; postgres: shared by every node on it)", "sqlite or postgres", Store);
    private readonly Option<string> postgres = Text("--postgres", "CONNECTION", "Npgsql connection string of the postgres store (better: BELLOWDASH_POSTGRES; never logged)");
    private readonly Option<Uri> nodeAddress = HttpAddress("--node-address",
        "where the other nodes on the postgres store reach this one; with BELLOWDASH_NODE_SECRET it owns some instances and forwards the others' writes to their owners");
    private readonly Option<string> projectId = Text("--project-id", "ID", "project id in token issuers and audiences (default bellow-dash)");
    private readonly Option<string> signingKeyFile = Text("--signing-key-file", "PEM", "token signing key (else BELLOWDASH_SIGNING_KEY, else a key file in the data folder)");
    private readonly Option<string> apiKey = Text("--api-key", "KEY", "API key sign-in requests must carry (else BELLOWDASH_API_KEY; default: none checked)");
    /// <summary>
    /// Fractions are accepted: "--keep-alive 2.5" becomes an interval of two and a half seconds in
    /// ToOptions.
    /// </summary>
    private readonly Option<double?> keepAlive = Value<double?>("--keep-alive", "SECONDS", "keep-alive interval of event streams (default 30)", "a positive number", Positive);
    private readonly Option<string> aosVer = Text("--aos-ver", "VERSION", "first-start value of \"aosVer\" in the shared Common record");
    private readonly Option<double?> maxConnections = Value<double?>("--max-connections", "N",
        "open connections at once (default: what the file handle limit leaves room for)", "a positive number", Positive);
    private readonly Option<string> analyticsMeasurementId = Text("--analytics-measurement-id", "ID", "analytics stream the collector takes");
    private readonly Option<string> analyticsSecret = Text("--analytics-secret", "SECRET", "the collector's key for that stream");
    /// <summary>
    /// This option, the audiences and the key set are read only when at least one "--idp-issuer" is
    /// given; without an issuer they have no effect.
    /// </summary>
    private readonly Option<string> idpProvider = Text("--idp-provider", "ID", "provider id of the trusted identity provider (default google.com)");
    private readonly Option<string[]> idpIssuers = RepeatableText("--idp-issuer", "ISS",
        "issuer of the trusted identity provider (repeatable; turns the development provider off)");
    private readonly Option<string[]> idpAudiences = RepeatableText("--idp-audience", "AUD", "accepted audience of its id tokens (repeatable)");
    private readonly Option<Uri> idpJwks = HttpAddress("--idp-jwks", "its public key set");
    /// <summary>
    /// Kept as the word itself, so there are three states: "on", "off" and null for not given. Each
    /// reader compares with the word that departs from its default, "on" here and "off" for
    /// "--per-address-rates", so null falls to the default.
    /// </summary>
    private readonly Option<string> devIdp = OnOff("--dev-idp", "serve the development identity provider (default off: it signs in anyone who reaches it)");
    private readonly Option<string> perAddressRates = OnOff("--per-address-rates",
        "rate limits per client address (default on; off for a load test from one machine, or behind a proxy that limits by address)");
    private readonly Option<IPAddress[]> trustedProxies = Repeatable<IPAddress>("--trusted-proxy", "ADDRESS",
        "a reverse proxy in front (repeatable): its requests count at the player's address from X-Forwarded-For", "an IP address",
        (string text, out IPAddress address) => IPAddress.TryParse(text, out address!));
    private readonly Option<string> devIdpIssuer = Text("--dev-idp-issuer", "ISS", "issuer of the development identity provider");
    private readonly Option<string> desktopClientId = Text("--desktop-client-id", "ID", "client id of the desktop game");
    private readonly Option<string> platformClientId = Text("--platform-client-id", "ID", "client id of the account platform");
    private readonly Option<string> providerTokenEndpoint = Text("--provider-token-endpoint", "URL",
        "token endpoint of a real provider (client secret in BELLOWDASH_PLATFORM_CLIENT_SECRET)");

    /// <summary>
    /// These last three options belong to particular admin commands and are attached in
    /// AdminCommands, not in the constructor's list, so a line that serves refuses them as unknown.
    /// </summary>
    private readonly Option<Uri> url = HttpAddress("--url", "the running backend to change (else the data folder directly, only safe while no backend runs on it)");
    private readonly Option<int?> limit = Count("--limit", "N", "most events shown (default 100)");
    private readonly Option<string> replace = OnOff("--replace", "empty the target first (default off: a target holding records or accounts is refused)");

    /// <summary>Each admin command, run with what its words and options asked for.</summary>
    private readonly Dictionary<Command, Func<TextWriter, Task<int>>> adminCommands = [];

    /// <summary>
    /// Assigned last in the constructor, after the admin actions that use it are built. Those
    /// lambdas read the field only when they run, by which time it is set.
    /// </summary>
    private readonly System.CommandLine.ParseResult result;

    /// <summary>
    /// Private so that instances come from Parse, which checks the result for mistakes before
    /// handing it out.
    /// </summary>
    private CommandLine(IReadOnlyList<string> args)
    {
        var root = Executable("BellowDash.Backend", "The Bellow Dash backend: realtime database, sign-in, time, account platform, analytics.");
        // An option field missing from this list is never known to the parser: its use on the
        // command line would be refused, although the field compiles and its description reads
        // well.
        foreach (var option in new Option[]
                 {
                     urls, data, store, postgres, nodeAddress, projectId, signingKeyFile, apiKey, keepAlive, aosVer, maxConnections, analyticsMeasurementId,
                     analyticsSecret, idpProvider, idpIssuers, idpAudiences, idpJwks, devIdp, perAddressRates, trustedProxies, devIdpIssuer,
                     desktopClientId, platformClientId, providerTokenEndpoint,
                 })
        {
            // Makes the option valid after any subcommand as well, so "admin export FILE --data
            // DIR" opens the store in DIR.
            option.Recursive = true;
            root.Add(option);
        }

        // Serving is what the executable does when no command is named.
        root.SetAction(_ => 0);
        // Must come before the parse: the tree has to be complete, and this call also fills
        // adminCommands, which IsAdminCommand and RunAdminAsync look up.
        root.Add(AdminCommands());
        result = CommandLineSyntax.Parse(root, args);
    }

    /// <summary>"--help" (or "-h") was given: print <see cref="Help"/> and do nothing else.</summary>
    public bool WantsHelp => result.Action is HelpAction;

    /// <summary>The help of what was asked about: the executable's, or one admin command's.</summary>
    public string Help => CommandLineSyntax.Help(result);

    /// <summary>An admin command was named, to be run by <see cref="RunAdminAsync"/> instead of serving.</summary>
    public bool IsAdminCommand => adminCommands.ContainsKey(result.CommandResult.Command);

    public string Urls => result.GetValue(urls) ?? "http://127.0.0.1:8080";

    /// <summary>admin common: the running backend to change; null changes the data folder directly.</summary>
    public Uri? Url => result.GetValue(url);

    /// <summary>admin analytics list: the most events shown.</summary>
    public int Limit => result.GetValue(limit) ?? 100;

    /// <summary>admin import: empty the target first.</summary>
    public bool Replace => result.GetValue(replace) == "on";

    /// <summary>
    /// The fallback is computed only when "--data" is absent, so naming a folder leaves the user's
    /// profile untouched. The Create option makes the system's application data folder if it is
    /// missing, not the two folders below it. A relative "--data" is returned as typed here;
    /// ToOptions makes it absolute.
    /// </summary>
    public string DataDirectory => result.GetValue(data) ?? Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "BellowDash", "backend");

    /// <exception cref="CommandLineException">An unknown option or command, or a missing or unusable value.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var line = new CommandLine(args);
        // Help wins over mistakes: a line with "--help" and, say, a missing FILE still prints help
        // instead of failing.
        if (!line.WantsHelp && FirstMistake(line.result) is { } mistake)
            throw new CommandLineException(mistake);
        return line;
    }

    /// <summary>
    /// Call only when IsAdminCommand is true; for any other command the lookup throws
    /// KeyNotFoundException.
    /// </summary>
    public Task<int> RunAdminAsync(TextWriter output) => adminCommands[result.CommandResult.Command](output);

    /// <summary>
    /// Starts from the defaults of BackendOptions and replaces only what was given, so those
    /// defaults stay in one place. It reads the environment and the key file at the time of the
    /// call, and throws CommandLineException for a missing key file or a store setup that does not
    /// fit together.
    /// </summary>
    public BackendOptions ToOptions()
    {
        // The key file named on the command line comes before the environment variable. A named
        // file that does not exist stops here, because falling through to another key would sign
        // tokens with one the operator did not choose. With neither given the value is null.
        var options = new BackendOptions
        {
            DataDirectory = Path.GetFullPath(DataDirectory),
            SigningKeyPem = result.GetValue(signingKeyFile) is { } keyFile
                ? File.Exists(keyFile) ? File.ReadAllText(keyFile) : throw new CommandLineException($"--signing-key-file: {keyFile} does not exist.")
                : Environment.GetEnvironmentVariable("BELLOWDASH_SIGNING_KEY"),
        };
        options = WithStore(options);
        // The option comes before the environment variable. The length test treats a variable set
        // to nothing like one not set, keeping the default.
        if ((result.GetValue(apiKey) ?? Environment.GetEnvironmentVariable("BELLOWDASH_API_KEY")) is { Length: > 0 } key)
            options = options with { ApiKey = key };
        if (result.GetValue(perAddressRates) == "off")
            options = options with { Rates = options.Rates with { PerAddress = false } };
        // The pattern covers both null and an empty array, so leaving the option out keeps the
        // default list.
        if (result.GetValue(trustedProxies) is { Length: > 0 } proxies)
            options = options with { TrustedProxies = proxies };
        if (result.GetValue(projectId) is { } project)
            options = options with { ProjectId = project };
        if (result.GetValue(keepAlive) is { } seconds)
            options = options with { KeepAliveInterval = TimeSpan.FromSeconds(seconds) };
        if (result.GetValue(maxConnections) is { } connections)
            options = options with { Server = options.Server with { MaxConnections = (long)connections } };
        if (result.GetValue(aosVer) is { } version)
            options = options with { CommonSeed = options.CommonSeed with { AosVer = version } };
        if (result.GetValue(analyticsMeasurementId) is { } measurementId)
            options = options with { AnalyticsMeasurementId = measurementId };
        if (result.GetValue(analyticsSecret) is { } secret)
            options = options with { AnalyticsApiSecret = secret };
        options = options with { Connect = ConnectOptions(options.Connect) };
        // An issuer is what switches a trusted provider on. All issuers and audiences given go
        // into one provider: two "--idp-issuer" values make one entry accepting both, not two
        // entries.
        if (result.GetValue(idpIssuers) is { Length: > 0 } issuers)
        {
            var provider = result.GetValue(idpProvider) ?? "google.com";
            var audiences = result.GetValue(idpAudiences) ?? [];
            var trusted = result.GetValue(idpJwks) is { } jwks
                ? TrustedProvider.WithKeySet(provider, issuers, audiences, jwks)
                : TrustedProvider.WithKeys(provider, issuers, audiences, new Dictionary<string, RSA>());
            options = options with { TrustedProviders = [trusted] };
        }
        return options;
    }

    /// <summary>
    /// Builds the "admin" branch of the tree and registers an action for each command that does
    /// something. The actions capture the argument objects declared here and look their values up
    /// in the parse result when run.
    /// </summary>
    private Command AdminCommands()
    {
        var path = Word("PATH", "a location in the record, such as aosVer or const/attendanceCheck/duration");
        var optionalPath = Word("PATH", "a location in the record (default: all of it)", optional: true);
        var json = Word("JSON", "its new value as JSON, such as '\"1.1.0\"'");
        var eventName = Word("EVENT", "only events of this name", optional: true);
        var exportFile = Word("FILE", "the file to write (it can sign anyone in: keep it secret)");
        var importFile = Word("FILE", "a file written by admin export");

        // Both commands share one runner: a null JSON text reads and a given one writes. A path
        // left out becomes the empty string, the whole record.
        var get = Admin(new Command("get", "print the record, or one location in it") { optionalPath },
            _ => AdminCommand.RunAsync(result.GetValue(optionalPath) ?? "", null, this));
        var set = Admin(new Command("set", "replace one location of the record") { path, json },
            _ => AdminCommand.RunAsync(result.GetValue(path)!, result.GetValue(json), this));
        var common = new Command("common", "read or change the shared Common record") { get, set };
        // Lets "--url" follow the subcommand, as in "admin common get --url URL", though it is
        // attached to "common" and so unknown to the other admin commands.
        url.Recursive = true;
        common.Add(url);

        // The listing itself is synchronous; its exit code is wrapped in a finished task to fit
        // the shared signature. The "--limit" value travels through the Limit property of this
        // object.
        var list = Admin(new Command("list", "list the collected analytics events, oldest of the newest first") { eventName, limit },
            output => Task.FromResult(AnalyticsAdminCommand.Run(result.GetValue(eventName), this, output)));
        var export = Admin(new Command("export", "write the whole install to FILE; stop every backend on it first") { exportFile },
            output => TransferCommand.ExportAsync(result.GetValue(exportFile)!, this, output));
        var import = Admin(new Command("import", "read such a file into an empty install; stop every backend on it first") { importFile, replace },
            output => TransferCommand.ImportAsync(result.GetValue(importFile)!, this, output));

        return new Command("admin", "administer an install: admin common get|set, admin analytics list, admin export FILE, admin import FILE (each with --help)")
        {
            common, new Command("analytics", "the collected analytics events") { list }, export, import,
        };
    }

    /// <summary>
    /// Registers the action and returns the same command, so a call can sit inside the expression
    /// that builds the tree. Grouping commands such as "analytics" are not passed through here,
    /// which keeps IsAdminCommand false for them.
    /// </summary>
    private Command Admin(Command command, Func<TextWriter, Task<int>> run)
    {
        adminCommands[command] = run;
        return command;
    }

    /// <summary>
    /// Settles the store, connection string and node settings together, since each is valid only in
    /// combination with the others.
    /// </summary>
    private BackendOptions WithStore(BackendOptions options)
    {
        var kind = result.GetValue(store) ?? StoreKind.Sqlite;
        var connection = result.GetValue(postgres) ?? Environment.GetEnvironmentVariable("BELLOWDASH_POSTGRES");
        if (kind == StoreKind.Postgres && string.IsNullOrWhiteSpace(connection))
            throw new CommandLineException("--store postgres needs a connection string in BELLOWDASH_POSTGRES or --postgres.");
        // The connection string is dropped for SQLite, so a BELLOWDASH_POSTGRES left in the
        // environment does not select or affect the store; only "--store postgres" does.
        options = options with { Store = kind, PostgresConnectionString = kind == StoreKind.Postgres ? connection : null };
        // Without a node address the secret is not read at all, so a short or missing one matters
        // only to a node that forwards writes.
        if (result.GetValue(nodeAddress) is not { } address)
            return options;
        if (kind != StoreKind.Postgres)
            throw new CommandLineException("--node-address needs --store postgres: only nodes sharing a store forward writes.");
        var secret = Environment.GetEnvironmentVariable("BELLOWDASH_NODE_SECRET");
        // The pattern fails for null as well as for a short text: 15 characters are refused, 16
        // accepted. The message names the variable and the length but never the value.
        if (secret is not { Length: >= MinNodeSecret })
            throw new CommandLineException($"--node-address needs the nodes' shared secret in BELLOWDASH_NODE_SECRET, at least {MinNodeSecret} characters.");
        return options with { NodeAddress = address, NodeSecret = secret };
    }

    // Guessing it would let anyone who reaches a node's internal route write as any player.
    private const int MinNodeSecret = 16;

    /// <summary>
    /// Laid over the defaults passed in: each value not given keeps what was there, except
    /// DevProviderEnabled, which is set either way and is false unless "--dev-idp on" was given.
    /// The type is qualified because this method has the same name.
    /// </summary>
    private Connect.ConnectOptions ConnectOptions(Connect.ConnectOptions connect) => connect with
    {
        // The development provider signs anyone in who can reach it: a standalone backend serves it only when asked.
        DevProviderEnabled = result.GetValue(devIdp) == "on",
        DevProviderIssuer = result.GetValue(devIdpIssuer) ?? connect.DevProviderIssuer,
        DesktopClientId = result.GetValue(desktopClientId) ?? connect.DesktopClientId,
        PlatformClientId = result.GetValue(platformClientId) ?? connect.PlatformClientId,
        ProviderTokenEndpoint = result.GetValue(providerTokenEndpoint) ?? connect.ProviderTokenEndpoint,
        PlatformClientSecret = Environment.GetEnvironmentVariable("BELLOWDASH_PLATFORM_CLIENT_SECRET") ?? connect.PlatformClientSecret,
    };

    /// <summary>
    /// Matches exactly and in lower case: "Postgres" gives null and false, which the option's
    /// parser turns into an error naming the accepted words.
    /// </summary>
    private static bool Store(string text, out StoreKind? kind)
    {
        kind = text switch { "sqlite" => StoreKind.Sqlite, "postgres" => StoreKind.Postgres, _ => null };
        return kind is not null;
    }

    /// <summary>
    /// Reads with the invariant culture, so "2.5" means the same on every machine. Zero, negative
    /// numbers and NaN fail the comparison and are refused; exponents are allowed, so "1e3" is
    /// 1000.
    /// </summary>
    private static bool Positive(string text, out double? value)
    {
        value = double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && number > 0 ? number : null;
        return value is not null;
    }
}
