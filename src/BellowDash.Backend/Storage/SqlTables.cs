using System.Data.Common;

namespace BellowDash.Backend.Storage;

/// <summary>
/// Where one store's tables live: a SQLite file of the data folder, or the shared PostgreSQL database. Statements a
/// store runs are the same on both; only the schema and the way to reach a connection differ.
/// </summary>
public abstract class SqlTables : IDisposable
{
    /// <summary>Runs <paramref name="body"/> on a connection; in a transaction when asked, committed only when it returns.</summary>
    public abstract T Run<T>(Func<SqlSession, T> body, bool inTransaction = false);

    public void Run(Action<SqlSession> body, bool inTransaction = false) => Run(s =>
    {
        body(s);
        return true;
    }, inTransaction);

    /// <summary>Whether the statement was refused for breaking a unique key or a primary key.</summary>
    public abstract bool IsUniqueViolation(DbException e);

    /// <summary>Sets an identity column's counter past the highest value in it, after rows were copied in with their ids.</summary>
    public abstract void ContinueIdentity(SqlSession session, string table, string column);

    public abstract void Dispose();
}
