using System.Collections.Concurrent;
using System.Reflection;
using BellowDash.Backend.Database.Ownership;
using BellowDash.Backend.Hosting;
using BellowDash.Backend.Rules;
using BellowDash.Backend.Storage;

namespace BellowDash.Backend.Database;

/// <summary>
/// The served instances, opened on first use: SQLite files in the data folder, or tables of the PostgreSQL store
/// when one is given, with a feed of the other nodes' writes. Each takes its rules from "rules/{name}.rules.json" in
/// the data folder when that file exists, else the shipped rules: read-only for everyone on "common", the player rules
/// elsewhere.
/// </summary>
internal sealed class DatabaseRegistry : IAsyncDisposable
{
    private readonly BackendOptions options;
    private readonly ILogger<DatabaseInstance> logger;
    private readonly PostgresStorage? postgres;
    private readonly PostgresChangeFeed? feed;
    private readonly Guid node = Guid.NewGuid();
    private readonly HashSet<string> names;
    private readonly ConcurrentDictionary<string, Lazy<DatabaseInstance>> open = new(StringComparer.Ordinal);

    public DatabaseRegistry(BackendOptions options, ILogger<DatabaseInstance> logger, PostgresStorage? postgres = null)
    {
        this.options = options;
        this.logger = logger;
        this.postgres = postgres;
        names = new HashSet<string>(options.Instances, StringComparer.Ordinal);
        if (postgres is not null)
        {
            postgres.EnsureSchema("database", PostgresTreeStore.Schema);
            feed = new PostgresChangeFeed(postgres, logger, options.Time, node);
            if (options is { NodeAddress: { } address, NodeSecret: { } secret })
            {
                NodeSecret = new NodeSecret(secret);
                var leases = new InstanceLeases(postgres, node, address, names, logger);
                leases.Start();
                Forwarder = new WriteForwarder(leases, NodeSecret, options.Time, logger);
            }
        }
    }

    /// <summary>Sends writes to the instances other nodes own to them; null when this node writes every instance itself.</summary>
    public WriteForwarder? Forwarder { get; }

    /// <summary>What forwarded writes must carry; null when this node takes none.</summary>
    public NodeSecret? NodeSecret { get; }

    public DatabaseInstance? Find(string name) =>
        names.Contains(name) ? open.GetOrAdd(name, n => new Lazy<DatabaseInstance>(() => Open(n))).Value : null;

    public IEnumerable<DatabaseInstance> Served => names.Select(name => Find(name)!);

    /// <summary>Opens every served instance now, so a damaged file stops the start instead of failing requests later.</summary>
    public void OpenAll()
    {
        foreach (var name in names)
            Find(name);
    }

    private DatabaseInstance Open(string name)
    {
        if (postgres is null)
        {
            var file = Path.Combine(options.DataDirectory, "db", name + ".sqlite");
            return new DatabaseInstance(name, new SqliteTreeStore(file), LoadRules(name), options.Time, options.Limits, logger);
        }
        var store = new PostgresTreeStore(name, postgres, feed!.Announce, node);
        var instance = new DatabaseInstance(name, store, LoadRules(name), options.Time, options.Limits, logger);
        feed.Watch(store, instance);
        feed.Start();
        return instance;
    }

    private RuleSet LoadRules(string name)
    {
        var custom = Path.Combine(options.DataDirectory, "rules", name + ".rules.json");
        if (File.Exists(custom))
            return RuleSet.Parse(File.ReadAllText(custom));
        var shipped = name == DatabaseNames.Common ? "common.rules.json" : "player.rules.json";
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("BellowDash.Backend.Rules." + shipped)
                           ?? throw new InvalidOperationException("Shipped rules missing: " + shipped);
        using var reader = new StreamReader(stream);
        return RuleSet.Parse(reader.ReadToEnd());
    }

    public async ValueTask DisposeAsync()
    {
        // The instances commit what is queued first; the feed then announces it to the other nodes, and the leases go.
        foreach (var instance in open.Values.Where(l => l.IsValueCreated))
            await instance.Value.DisposeAsync();
        if (feed is not null)
            await feed.DisposeAsync();
        if (Forwarder is not null)
        {
            await Forwarder.Leases.DisposeAsync();
            Forwarder.Dispose();
        }
    }
}
