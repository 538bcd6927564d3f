using Microsoft.Data.Sqlite;
using Mnemo.Platform.Online;

namespace Mnemo.Services.Records;

/// <summary>
/// The leaves of the JSON tree (see <see cref="JsonTree"/>) in one table, one row per leaf:
/// (path, json). The rows under a path are that path itself and the range of paths that start
/// with path + "/"; since "0" is the character after "/", that range is [path + "/", path + "0")
/// under SQLite's byte-wise text order, which the primary key's index answers directly.
/// A write at P, in one transaction: delete P's row and every row under P; if the new value has
/// leaves, delete any leaf row at an ancestor of P (a scalar there becomes an object); insert
/// the new leaves. So no leaf ever lies below another, and a read at any path (an ancestor, the
/// written path or below) is just the rows at and under it. Writes that wait together are applied in
/// one transaction (<see cref="ReplaceAll"/>). Used only by the store's one worker.
/// </summary>
internal sealed class RecordTable : IDisposable
{
    private const string UnderPath = "(path = $path OR (path >= $low AND path < $high))";

    private readonly SqliteConnection _connection;

    // A write's statements, prepared once: preparing them anew for every write cost as much as the write itself.
    private readonly SqliteCommand _deleteAll;
    private readonly SqliteCommand _deleteUnder;
    private readonly SqliteCommand _deleteAt;
    private readonly SqliteCommand _insert;
    private readonly SqliteParameter _underPath;
    private readonly SqliteParameter _underLow;
    private readonly SqliteParameter _underHigh;
    private readonly SqliteParameter _atPath;
    private readonly SqliteParameter _leafPath;
    private readonly SqliteParameter _leafJson;

    /// <summary>The open connection (the tests read its settings back).</summary>
    public SqliteConnection Connection => _connection;

    public RecordTable(SqliteConnection connection)
    {
        _connection = connection;
        Execute("CREATE TABLE IF NOT EXISTS leaves (path TEXT NOT NULL PRIMARY KEY, json TEXT NOT NULL) WITHOUT ROWID");
        _deleteAll = Prepared("DELETE FROM leaves");
        _deleteUnder = Prepared("DELETE FROM leaves WHERE " + UnderPath);
        _underPath = _deleteUnder.Parameters.Add("$path", SqliteType.Text);
        _underLow = _deleteUnder.Parameters.Add("$low", SqliteType.Text);
        _underHigh = _deleteUnder.Parameters.Add("$high", SqliteType.Text);
        _deleteAt = Prepared("DELETE FROM leaves WHERE path = $ancestor");
        _atPath = _deleteAt.Parameters.Add("$ancestor", SqliteType.Text);
        _insert = Prepared("INSERT OR REPLACE INTO leaves (path, json) VALUES ($leafPath, $json)");
        _leafPath = _insert.Parameters.Add("$leafPath", SqliteType.Text);
        _leafJson = _insert.Parameters.Add("$json", SqliteType.Text);
    }

    /// <summary>Replaces the subtree at <paramref name="path"/> with <paramref name="leaves"/>, atomically and durably.</summary>
    public void Replace(string path, IReadOnlyList<KeyValuePair<string, string>> leaves) =>
        ReplaceAll(new[] { (path, leaves) });

    /// <summary>
    /// Applies several replacements in their order in one transaction: all of them or none, made
    /// durable by one commit. A crash before the commit loses only writes nobody was told about.
    /// </summary>
    public void ReplaceAll(IReadOnlyList<(string Path, IReadOnlyList<KeyValuePair<string, string>> Leaves)> writes)
    {
        using var transaction = _connection.BeginTransaction();
        foreach (var (path, leaves) in writes)
            ReplaceWithin(transaction, path, leaves);
        transaction.Commit();
    }

    private void ReplaceWithin(SqliteTransaction transaction, string path, IReadOnlyList<KeyValuePair<string, string>> leaves)
    {
        if (path.Length == 0)
        {
            Run(_deleteAll, transaction);
        }
        else
        {
            _underPath.Value = path;
            _underLow.Value = path + "/";
            _underHigh.Value = path + "0";
            Run(_deleteUnder, transaction);
        }

        if (leaves.Count > 0)
        {
            foreach (string above in JsonTree.Ancestors(path))
            {
                _atPath.Value = above;
                Run(_deleteAt, transaction);
            }
            if (path.Length > 0)
            {
                _atPath.Value = ""; // a scalar written at the root
                Run(_deleteAt, transaction);
            }
        }

        foreach (var (p, j) in leaves)
        {
            _leafPath.Value = p;
            _leafJson.Value = j;
            Run(_insert, transaction);
        }
    }

    /// <summary>The snapshot of the subtree at <paramref name="path"/>.</summary>
    public IDataSnapshot Read(string path) => JsonTree.Snapshot(path, ReadLeaves(path));

    /// <summary>The stored leaves at and below <paramref name="path"/>.</summary>
    public List<KeyValuePair<string, string>> ReadLeaves(string path)
    {
        using var select = Command(
            path.Length == 0 ? "SELECT path, json FROM leaves" : "SELECT path, json FROM leaves WHERE " + UnderPath, path);
        using var reader = select.ExecuteReader();
        var leaves = new List<KeyValuePair<string, string>>();
        while (reader.Read())
            leaves.Add(new(reader.GetString(0), reader.GetString(1)));
        return leaves;
    }

    public void Dispose()
    {
        _deleteAll.Dispose();
        _deleteUnder.Dispose();
        _deleteAt.Dispose();
        _insert.Dispose();
        _connection.Dispose();
    }

    private static void Run(SqliteCommand command, SqliteTransaction transaction)
    {
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private SqliteCommand Prepared(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private SqliteCommand Command(string sql, string? path = null)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        if (path is { Length: > 0 })
        {
            command.Parameters.AddWithValue("$path", path);
            command.Parameters.AddWithValue("$low", path + "/");
            command.Parameters.AddWithValue("$high", path + "0");
        }
        return command;
    }

    private void Execute(string sql)
    {
        using var command = Command(sql);
        command.ExecuteNonQuery();
    }
}
