using System.Security.Cryptography;
using BellowDash.Backend.Database;

namespace BellowDash.Backend.Hosting;

/// <summary>
/// Checks, before anything is served, every file of the data folder the backend would otherwise open later or
/// trust blindly: the account and analytics stores, the keys, the rules and the ad inventory. A damaged one is
/// refused with its name (<see cref="DamagedDataException"/>); the database files are checked as they are opened.
/// After the databases are open, an account store that is gone while the records still point into it is reported.
/// </summary>
internal sealed class DataFolderCheck
{
    private readonly string data;

    private DataFolderCheck(string data) => this.data = data;

    /// <summary>Whether auth.sqlite and connect.sqlite were there before this start.</summary>
    private bool hadAccounts;
    private bool hadConnect;

    /// <summary>On PostgreSQL the accounts share one database with the records: they cannot go missing apart.</summary>
    private bool accountsInPostgres;

    public static DataFolderCheck Run(BackendOptions options)
    {
        var check = new DataFolderCheck(options.DataDirectory) { accountsInPostgres = options.Store == StoreKind.Postgres };
        check.hadAccounts = SqliteFileCheck.Verify(check.In("auth.sqlite"), "accounts");
        check.hadConnect = SqliteFileCheck.Verify(check.In("connect.sqlite"), "accounts");
        SqliteFileCheck.Verify(check.In("dev-idp.sqlite"), "accounts");
        SqliteFileCheck.Verify(Analytics.AnalyticsStore.PathIn(options.DataDirectory), "events");
        if (string.IsNullOrWhiteSpace(options.SigningKeyPem))
            CheckKey(check.In("keys", "signing-key.pem"));
        CheckKey(check.In("keys", "dev-idp-key.pem"));
        CheckSecret(AdminSecret.FileFor(options.DataDirectory));
        CheckSecret(check.In("keys", "dev-idp-platform-secret"));
        CheckRules(check.In("rules"), options.Instances);
        CheckAds(check.In(Ads.AdInventory.FileName));
        return check;
    }

    /// <summary>
    /// Records that outlived their account stores: players' records without auth.sqlite (every player would come back
    /// as a stranger), platform-id lists without connect.sqlite or with an emptied one (every link orphaned). The
    /// store may have been reset on purpose, so this is said out loud rather than refused.
    /// </summary>
    public void CheckNothingLost(DatabaseRegistry registry, ILogger logger)
    {
        if (accountsInPostgres)
            return;
        var players = registry.Served.Sum(d => d.Root?.Child("users")?.Children?.Count ?? 0);
        if (players > 0 && (!hadAccounts || CountRows(In("auth.sqlite"), "accounts") == 0))
            logger.LogWarning("auth.sqlite holds no accounts while the databases hold the records of {Players} players: none of them can sign in to them again", players);
        var links = registry.Served.Sum(d => d.Root?.Child("velmoIds")?.Children?.Count ?? 0);
        if (links > 0 && (!hadConnect || CountRows(In("connect.sqlite"), "accounts") == 0))
            logger.LogWarning("connect.sqlite holds no platform accounts while the databases list {Links}: their players must link again", links);
    }

    private string In(params string[] parts) => Path.Combine([data, .. parts]);

    private static long CountRows(string file, string table)
    {
        if (!File.Exists(file))
            return 0;
        using var connection = SqliteFileCheck.Open(file, _ => { }, Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly);
        using var count = connection.CreateCommand();
        count.CommandText = $"SELECT count(*) FROM {table}";
        return (long)count.ExecuteScalar()!;
    }

    private static void CheckKey(string file)
    {
        if (!File.Exists(file))
            return;
        using var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(File.ReadAllText(file));
            rsa.ExportParameters(true);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new DamagedDataException(file, "it holds no usable private key");
        }
    }

    private static void CheckSecret(string file)
    {
        if (File.Exists(file) && File.ReadAllText(file).Trim().Length < 16)
            throw new DamagedDataException(file, "the secret in it is empty or cut short");
    }

    private static void CheckRules(string folder, IReadOnlyList<string> instances)
    {
        if (!Directory.Exists(folder))
            return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.rules.json"))
        {
            var name = Path.GetFileName(file)[..^".rules.json".Length];
            if (!instances.Contains(name))
                throw new DamagedDataException(file, $"no database is called \"{name}\" (names are in lower case: {string.Join(", ", instances.Take(4))}, ...)");
            try
            {
                Rules.RuleSet.Parse(File.ReadAllText(file));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new DamagedDataException(file, e.Message);
            }
        }
    }

    private static void CheckAds(string file)
    {
        try
        {
            Ads.AdInventory.Load(Path.GetDirectoryName(file)!);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or NotSupportedException)
        {
            throw new DamagedDataException(file, e.Message);
        }
    }
}
