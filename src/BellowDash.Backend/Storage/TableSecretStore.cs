namespace BellowDash.Backend.Storage;

/// <summary>
/// Secrets in a table of the shared database; the first backend to make one wins, the others read its value. A
/// secret the node's data folder already holds (placed there by the operator, or left from running on its own files)
/// is the one offered while the database has none yet.
/// </summary>
public sealed class TableSecretStore : ISecretStore, IDisposable
{
    public static readonly IReadOnlyList<string> Steps = ["CREATE TABLE secrets (name TEXT PRIMARY KEY, value TEXT NOT NULL);"];

    private readonly SqlTables tables;
    private readonly ISecretStore folder;

    public TableSecretStore(SqlTables tables, ISecretStore folder)
    {
        this.tables = tables;
        this.folder = folder;
    }

    public string GetOrCreate(string name, Func<string> create)
    {
        if (Find(name) is { } existing)
            return existing;
        tables.Run(s => s.Execute("INSERT INTO secrets (name, value) VALUES (@n, @v) ON CONFLICT DO NOTHING", ("@n", name), ("@v", folder.Find(name) ?? create())));
        return Find(name)!;
    }

    public string? Find(string name) => tables.Run(s => s.Scalar("SELECT value FROM secrets WHERE name = @n", ("@n", name)) as string);

    public void Put(string name, string value) => tables.Run(s => s.Execute(
        "INSERT INTO secrets (name, value) VALUES (@n, @v) ON CONFLICT (name) DO UPDATE SET value = @v", ("@n", name), ("@v", value)));

    public void Dispose() => tables.Dispose();
}
