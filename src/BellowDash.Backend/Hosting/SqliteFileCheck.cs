using Microsoft.Data.Sqlite;

namespace BellowDash.Backend.Hosting;

/// <summary>
/// Opens a SQLite data file and checks its structure before anything is read from it. A file that exists but is
/// empty counts as damaged too: ours always hold their table, so an empty one means the data is gone.
/// </summary>
internal static class SqliteFileCheck
{
    /// <summary>
    /// Checks a data file another part of the backend opens later: when it exists, it must pass the quick check and
    /// hold <paramref name="table"/>. Returns whether it exists.
    /// </summary>
    public static bool Verify(string file, string table)
    {
        if (!System.IO.File.Exists(file))
            return false;
        using var connection = Open(file, c =>
        {
            using var find = c.CreateCommand();
            find.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
            find.Parameters.AddWithValue("$name", table);
            if ((long)find.ExecuteScalar()! == 0)
                throw new DamagedDataException(file, $"its table \"{table}\" is gone");
        }, SqliteOpenMode.ReadWrite);
        return true;
    }

    public static SqliteConnection Open(string file, Action<SqliteConnection> prepare, SqliteOpenMode mode = SqliteOpenMode.ReadWriteCreate)
    {
        if (System.IO.File.Exists(file) && new FileInfo(file).Length == 0)
            throw new DamagedDataException(file, "the file is empty");
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = mode,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                if (check.ExecuteScalar() is not "ok" and var result)
                    throw new DamagedDataException(file, "quick check: " + result);
            }
            prepare(connection);
            return connection;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new DamagedDataException(file, e.Message);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }
}
