using System.Text;
using BellowDash.Backend.Connect;
using BellowDash.Backend.Database;
using BellowDash.Backend.Identity;
using BellowDash.Backend.RateLimiting;
using BellowDash.Backend.Time;

namespace BellowDash.Backend.Hosting;

/// <summary>Settings of one backend process; every value here can be given on the command line.</summary>
public sealed record BackendOptions
{
    /// <summary>Folder for the databases, accounts and key files.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Where the databases live; with <see cref="StoreKind.Postgres"/> every node on the same database serves the same data.</summary>
    public StoreKind Store { get; init; } = StoreKind.Sqlite;

    /// <summary>Npgsql connection string of the PostgreSQL store; it may hold a password, so it is never logged.</summary>
    [Secret]
    public string? PostgresConnectionString { get; init; }

    /// <summary>
    /// Where the other nodes on the same PostgreSQL store reach this one (its own address, not the proxy's). When set,
    /// with <see cref="NodeSecret"/>, the node takes the write ownership of some instances and forwards writes to the
    /// others to their owners; when null it writes every instance itself.
    /// </summary>
    public Uri? NodeAddress { get; init; }

    /// <summary>The secret the nodes of one install sign forwarded writes with; it is never logged.</summary>
    [Secret]
    public string? NodeSecret { get; init; }

    /// <summary>Project id put in token issuers and audiences.</summary>
    public string ProjectId { get; init; } = "bellow-dash";

    /// <summary>The database instances served, each at "/db/{name}/"; the name is the database key in lower case.</summary>
    public IReadOnlyList<string> Instances { get; init; } = DatabaseNames.Defaults;

    public WriteLimits Limits { get; init; } = new();

    /// <summary>Connections, timeouts, body sizes of the other routes, and how far an event stream may fall behind.</summary>
    public ServerLimits Server { get; init; } = new();

    /// <summary>How often an idle event stream gets a keep-alive.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Lifetime of an issued id token.</summary>
    public TimeSpan IdTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>PEM text of the token signing key; when empty a key file in the data folder is used (made on first start).</summary>
    [Secret]
    public string? SigningKeyPem { get; init; }

    /// <summary>The API key sign-in requests must carry in "key"; empty checks none.</summary>
    [Secret]
    public string ApiKey { get; init; } = "";

    /// <summary>Identity providers whose id tokens are accepted for credential sign-in.</summary>
    public IReadOnlyList<TrustedProvider> TrustedProviders { get; init; } = [];

    /// <summary>Values of the shared "Common" record written on first start.</summary>
    public CommonSeed CommonSeed { get; init; } = new();

    /// <summary>The account platform and the development identity provider.</summary>
    public ConnectOptions Connect { get; init; } = new();

    /// <summary>The analytics stream the collector takes events for; the game ships the same value.</summary>
    public string AnalyticsMeasurementId { get; init; } = "G-BELLOWDASH";

    /// <summary>The collector's key for that stream. Shipped inside every game, so it names the stream rather than guarding secrets.</summary>
    public string AnalyticsApiSecret { get; init; } = "bd-collect-3f9c2e71";

    /// <summary>Request rates of the sign-in, the development provider and the account API.</summary>
    public RateLimits Rates { get; init; } = new();

    /// <summary>
    /// Reverse proxies in front of the backend. A request from one of them counts at the address it names last in
    /// X-Forwarded-For, so the per-address rates see the player; the header is ignored from anyone else.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>Password hashes computed at once; the rest of the machine stays free for other requests.</summary>
    public int PasswordHashSlots { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>The one clock of the backend; replaceable so tests can move time.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    private bool PrintMembers(StringBuilder builder) => SettingsText.PrintMembers(this, builder);
}
