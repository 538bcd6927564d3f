using Mnemo.Platform.Online;

namespace Mnemo.Services.Records;

/// <summary>A path in a <see cref="SqliteCloudDatabase"/>.</summary>
internal sealed class DatabaseRef(SqliteCloudDatabase store, string path) : IDatabaseRef
{
    public string Path { get; } = path;

    public IDatabaseRef Child(string key)
    {
        string? problem = DatabaseKey.Problem(key);
        if (problem is not null)
            throw new ArgumentException(problem, nameof(key));
        return new DatabaseRef(store, JsonTree.Join(Path, key));
    }

    public void GetValue(Action<TaskOutcome, IDataSnapshot?> completed) => store.Read(Path, completed);

    public void SetRawJsonValue(string json, Action<TaskOutcome>? completed = null) => store.Write(Path, json, completed);
}
