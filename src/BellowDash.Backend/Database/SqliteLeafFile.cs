using System.Runtime.ExceptionServices;
using BellowDash.Backend.Hosting;
using Microsoft.Data.Sqlite;

namespace BellowDash.Backend.Database;

/// <summary>
/// One SQLite file of leaf tables, WAL journal with full synchronisation, so a committed transaction survives a
/// crash of the process or the machine. The instances whose tables it holds commit together: while one commit waits
/// for the disk, the groups the others finish queue up and all go into the next, so shards under load share a sync
/// instead of paying one each.
/// </summary>
internal sealed class SqliteLeafFile : IDisposable
{
    private readonly SqliteConnection connection;
    private readonly object connectionGate = new();
    private readonly object queueGate = new();
    private readonly List<PendingCommit> queued = [];
    private readonly SqliteCommand savepoint;
    private readonly SqliteCommand release;
    private readonly SqliteCommand rollbackTo;
    private readonly List<SqliteLeafStatements> tables = [];
    private bool committing;

    public SqliteLeafFile(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        File = file;
        connection = SqliteFileCheck.Open(file, c =>
        {
            Execute(c, "PRAGMA journal_mode=WAL;");
            Execute(c, "PRAGMA synchronous=FULL;");
        });
        savepoint = Command("SAVEPOINT instance");
        release = Command("RELEASE instance");
        rollbackTo = Command("ROLLBACK TO instance");
    }

    public string File { get; }

    /// <summary>Creates <paramref name="table"/> when it is not there yet and returns the statements that change it.</summary>
    public SqliteLeafStatements Table(string table)
    {
        lock (connectionGate)
        {
            Execute(connection, $"CREATE TABLE IF NOT EXISTS \"{table}\" (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;");
            var statements = new SqliteLeafStatements(connection, table);
            tables.Add(statements);
            return statements;
        }
    }

    /// <summary>Runs a read on the connection while no commit uses it.</summary>
    public T Read<T>(Func<SqliteConnection, T> read)
    {
        lock (connectionGate)
            return read(connection);
    }

    /// <summary>
    /// Moves the rows of a file from the time each instance had its own into <paramref name="table"/>, then deletes
    /// that file. The copy replaces the table's rows in one transaction, so a crash before the delete only repeats it.
    /// </summary>
    public void Import(string former, string table)
    {
        if (!System.IO.File.Exists(former))
            return;
        using (var old = SqliteFileCheck.Open(former, _ => { }, SqliteOpenMode.ReadWrite))
        {
            try
            {
                lock (connectionGate)
                {
                    using var transaction = connection.BeginTransaction();
                    using var clear = connection.CreateCommand();
                    clear.Transaction = transaction;
                    clear.CommandText = $"DELETE FROM \"{table}\"";
                    clear.ExecuteNonQuery();
                    using var insert = connection.CreateCommand();
                    insert.Transaction = transaction;
                    insert.CommandText = $"INSERT INTO \"{table}\" (path, value) VALUES ($p, $v)";
                    var path = insert.Parameters.Add("$p", SqliteType.Text);
                    var value = insert.Parameters.Add("$v", SqliteType.Text);
                    using var rows = old.CreateCommand();
                    rows.CommandText = "SELECT path, value FROM leaves";
                    using var reader = rows.ExecuteReader();
                    while (reader.Read())
                    {
                        path.Value = reader.GetString(0);
                        value.Value = reader.GetString(1);
                        insert.ExecuteNonQuery();
                    }
                    transaction.Commit();
                }
            }
            catch (Exception e) when (e is SqliteException or InvalidCastException)
            {
                throw new DamagedDataException(former, e.Message);
            }
        }
        // Closing the last connection folded its journal back in; what is left of it goes with the file.
        foreach (var suffix in new[] { "-wal", "-shm", "" })
            System.IO.File.Delete(former + suffix);
    }

    /// <summary>
    /// Makes <paramref name="changes"/> to <paramref name="table"/> durable, in one transaction with whatever the file's
    /// other tables have waiting, and returns only then. Throws when they were not stored; a failure of another
    /// table's changes is that table's alone.
    /// </summary>
    public void Commit(SqliteLeafStatements table, IReadOnlyList<LeafRowChange> changes)
    {
        var mine = new PendingCommit(table, changes);
        lock (queueGate)
            queued.Add(mine);
        while (true)
        {
            List<PendingCommit> group;
            lock (queueGate)
            {
                while (!mine.Done && committing)
                    Monitor.Wait(queueGate);
                if (mine.Done)
                    break;
                // Nobody is committing: this caller commits everything queued, its own changes among them.
                committing = true;
                group = [.. queued];
                queued.Clear();
            }
            try
            {
                lock (connectionGate)
                    Write(group);
            }
            finally
            {
                lock (queueGate)
                {
                    committing = false;
                    Monitor.PulseAll(queueGate);
                }
            }
        }
        if (mine.Failure is { } failure)
            ExceptionDispatchInfo.Throw(failure);
    }

    private void Write(List<PendingCommit> group)
    {
        try
        {
            using var transaction = connection.BeginTransaction();
            foreach (var command in new[] { savepoint, release, rollbackTo })
                command.Transaction = transaction;
            foreach (var pending in group)
            {
                savepoint.ExecuteNonQuery();
                try
                {
                    pending.Table.Apply(pending.Changes, transaction);
                }
                catch (SqliteException e) when (StillInTransaction())
                {
                    // One table's changes failed (its table is gone, a trigger refused): take them back, keep the rest.
                    rollbackTo.ExecuteNonQuery();
                    pending.Failure = e;
                }
                release.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The transaction is gone (a full disk, a lost file): nothing of the group is durable.
            foreach (var pending in group)
                pending.Failure ??= e;
        }
        finally
        {
            foreach (var pending in group)
                pending.Done = true;
        }
    }

    private bool StillInTransaction() => SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0;

    private SqliteCommand Command(string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        foreach (var statements in tables)
            statements.Dispose();
        savepoint.Dispose();
        release.Dispose();
        rollbackTo.Dispose();
        connection.Dispose();
    }

    private sealed class PendingCommit(SqliteLeafStatements table, IReadOnlyList<LeafRowChange> changes)
    {
        public SqliteLeafStatements Table { get; } = table;

        public IReadOnlyList<LeafRowChange> Changes { get; } = changes;

        /// <summary>Set under the queue's lock's protection by the committing caller before it pulses.</summary>
        public volatile bool Done;

        public Exception? Failure;
    }
}
