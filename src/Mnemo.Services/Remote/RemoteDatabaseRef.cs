using Mnemo.Platform.Online;
using Mnemo.Services.Records;

namespace Mnemo.Services.Remote;

/// <summary>A path in a <see cref="RemoteCloudDatabase"/>.</summary>
internal sealed class RemoteDatabaseRef(RemoteCloudDatabase store, string path) : IDatabaseRef
{
    public string Path { get; } = path;

    public IDatabaseRef Child(string key)
    {
        string? problem = DatabaseKey.Problem(key);
        if (problem is not null)
            throw new ArgumentException(problem, nameof(key));
        return new RemoteDatabaseRef(store, JsonTree.Join(Path, key));
    }

    public void GetValue(Action<TaskOutcome, IDataSnapshot?> completed) => store.Read(Path, completed);

    public void SetRawJsonValue(string json, Action<TaskOutcome>? completed = null) => store.Write(Path, json, completed);
}
