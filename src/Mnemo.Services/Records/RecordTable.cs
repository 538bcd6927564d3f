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
/// written path or below) is just the rows at and under it. Used only by the store's one worker.
/// </summary>
internal sealed class RecordTable : IDisposable
{
    private const string UnderPath = "(path = $path OR (path >= $low AND path < $high))";

    private readonly SqliteConnection _connection;

    public RecordTable(SqliteConnection connection)
    {
        _connection = connection;
        Execute("CREATE TABLE IF NOT EXISTS leaves (path TEXT NOT NULL PRIMARY KEY, json TEXT NOT NULL) WITHOUT ROWID");
    }

    /// <summary>Replaces the subtree at <paramref name="path"/> with <paramref name="leaves"/>, atomically and durably.</summary>
    public void Replace(string path, IReadOnlyList<KeyValuePair<string, string>> leaves)
    {
        using var transaction = _connection.BeginTransaction();

        using (var delete = Command(path.Length == 0 ? "DELETE FROM leaves" : "DELETE FROM leaves WHERE " + UnderPath, path))
            delete.ExecuteNonQuery();

        if (leaves.Count > 0)
        {
            using var deleteAncestor = Command("DELETE FROM leaves WHERE path = $ancestor");
            var ancestor = deleteAncestor.Parameters.Add("$ancestor", SqliteType.Text);
            foreach (string above in JsonTree.Ancestors(path))
            {
                ancestor.Value = above;
                deleteAncestor.ExecuteNonQuery();
            }
            if (path.Length > 0)
            {
                ancestor.Value = ""; // a scalar written at the root
                deleteAncestor.ExecuteNonQuery();
            }
        }

        using (var insert = Command("INSERT OR REPLACE INTO leaves (path, json) VALUES ($leafPath, $json)"))
        {
            var leafPath = insert.Parameters.Add("$leafPath", SqliteType.Text);
            var json = insert.Parameters.Add("$json", SqliteType.Text);
            foreach (var (p, j) in leaves)
            {
                leafPath.Value = p;
                json.Value = j;
                insert.ExecuteNonQuery();
            }
        }

        transaction.Commit();
    }

    /// <summary>The snapshot of the subtree at <paramref name="path"/>.</summary>
    public IDataSnapshot Read(string path)
    {
        using var select = Command(
            path.Length == 0 ? "SELECT path, json FROM leaves" : "SELECT path, json FROM leaves WHERE " + UnderPath, path);
        using var reader = select.ExecuteReader();
        var leaves = new List<KeyValuePair<string, string>>();
        while (reader.Read())
            leaves.Add(new(reader.GetString(0), reader.GetString(1)));
        return JsonTree.Snapshot(path, leaves);
    }

    public void Dispose() => _connection.Dispose();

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
