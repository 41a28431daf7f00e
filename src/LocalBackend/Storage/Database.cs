// SQLite storage: one connection behind a lock, every write in one transaction, parameterised SQL only.
using Microsoft.Data.Sqlite;

namespace Tavu.LocalBackend.Storage;

/// <summary>
/// Callers pass a callback to Read or Write and use the Sql value it receives only inside that
/// callback, since the lock is released when it returns. Callbacks must not start another Write:
/// the lock lets the same thread in again, but the connection allows no nested transaction.
/// </summary>
public sealed class Database : IDisposable
{
    readonly SqliteConnection _conn;
    readonly object _gate = new();

    /// <param name="path">A file path, or null for a private in-memory database.</param>
    public Database(string? path)
    {
        // The file is made owner-only before SQLite opens it, so SQLite finds it there instead of
        // creating it with default rights.
        if (path is not null) PrivateFiles.Touch(path);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path ?? ":memory:",
            Mode = path is null ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        _conn = new SqliteConnection(cs);
        _conn.Open();
        using (var pragma = _conn.CreateCommand())
        {
            // foreign_keys belongs to the connection, not to the database file, so it is set at
            // each opening; the schema's cascades depend on it. WAL is left out for a memory
            // database, which cannot use it.
            pragma.CommandText = path is null ? "PRAGMA foreign_keys=ON;" : "PRAGMA journal_mode=WAL; PRAGMA foreign_keys=ON;";
            pragma.ExecuteNonQuery();
        }
    }

    public T Read<T>(Func<Sql, T> work)
    {
        lock (_gate) return work(new Sql(_conn, null));
    }

    public T Write<T>(Func<Sql, T> work)
    {
        lock (_gate)
        {
            // If the callback throws, Commit is skipped and disposing the transaction rolls back
            // everything the callback wrote.
            using var tx = _conn.BeginTransaction();
            var result = work(new Sql(_conn, tx));
            tx.Commit();
            return result;
        }
    }

    public void Write(Action<Sql> work) => Write<int>(s => { work(s); return 0; });

    public void Dispose()
    {
        lock (_gate) _conn.Dispose();
    }
}

/// <summary>Commands on the shared connection (within the current transaction when there is one).</summary>
public readonly struct Sql(SqliteConnection conn, SqliteTransaction? tx)
{
    SqliteCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public int Exec(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteNonQuery();
    }

    public object? Scalar(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        var v = cmd.ExecuteScalar();
        // No row and a NULL in the first column both come back as null, so callers cannot tell
        // them apart.
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// An aggregate such as SUM over no rows yields NULL, which becomes 0 here.
    /// </summary>
    public long Long(string sql, params (string, object?)[] args) => Convert.ToInt64(Scalar(sql, args) ?? 0L);

    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        using var r = cmd.ExecuteReader();
        // Rows are mapped into a list before the reader closes, so the result can be used after
        // the lock is released.
        var list = new List<T>();
        while (r.Read()) list.Add(map(r));
        return list;
    }

    public T? One<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args) where T : class
    {
        // The whole result is read and mapped before the first row is taken, so a query that may
        // match many rows should carry its own LIMIT, and an ORDER BY if it matters which comes
        // first.
        var list = Query(sql, map, args);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>
    /// The id belongs to the connection, so call this in the same Write as the insert; otherwise
    /// another caller's insert may come between.
    /// </summary>
    public long LastId() => Long("SELECT last_insert_rowid()");
}

/// <summary>
/// These read columns by name and turn NULL into an empty string, 0 or false, except StrOrNull,
/// which keeps it. An unknown column name throws.
/// </summary>
public static class ReaderExtensions
{
    public static string Str(this SqliteDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? "" : r.GetString(i);
    }

    public static string? StrOrNull(this SqliteDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? null : r.GetString(i);
    }

    public static long Long(this SqliteDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? 0 : r.GetInt64(i);
    }

    public static double Double(this SqliteDataReader r, string col)
    {
        var i = r.GetOrdinal(col);
        return r.IsDBNull(i) ? 0 : r.GetDouble(i);
    }

    public static bool Bool(this SqliteDataReader r, string col) => r.Long(col) != 0;
}
