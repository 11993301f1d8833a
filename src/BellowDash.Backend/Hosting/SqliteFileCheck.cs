using Microsoft.Data.Sqlite;

namespace BellowDash.Backend.Hosting;

/// <summary>
/// Opens a SQLite data file and checks its structure before anything is read from it. A file that exists but is
/// empty counts as damaged too: ours always hold their table, so an empty one means the data is gone.
/// </summary>
internal static class SqliteFileCheck
{
    public static SqliteConnection Open(string file, Action<SqliteConnection> prepare)
    {
        if (System.IO.File.Exists(file) && new FileInfo(file).Length == 0)
            throw new DamagedDataException(file, "the file is empty");
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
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
