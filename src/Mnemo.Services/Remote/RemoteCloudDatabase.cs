using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;
using Mnemo.Services.Records;

namespace Mnemo.Services.Remote;

/// <summary>
/// The JSON-tree record store on Mnemo.Server, through the local outbox: a write is kept on this
/// machine first and sent when the server answers; a read sees the server's record with this
/// machine's waiting changes applied. The server enforces the access rule; it is checked here too,
/// at the time of the call, so that a change the server would refuse never enters the outbox.
/// </summary>
internal sealed class RemoteCloudDatabase : ICloudDatabase, ISaveStatus
{
    private const string Denied = "Permission denied";

    private readonly ICloudAuth _auth;
    private readonly RecordSync _sync;
    private readonly IMainThread _mainThread;
    private readonly ILogger _logger;

    public RemoteCloudDatabase(ICloudAuth auth, RecordSync sync, IMainThread mainThread, ILogger logger)
    {
        _auth = auth;
        _sync = sync;
        _mainThread = mainThread;
        _logger = logger;
        Root = new RemoteDatabaseRef(this, "");
    }

    public IDatabaseRef Root { get; }

    public SaveState SaveState => _sync.SaveState;

    public event Action? SaveStateChanged
    {
        add => _sync.SaveStateChanged += value;
        remove => _sync.SaveStateChanged -= value;
    }

    internal void Read(string path, Action<TaskOutcome, IDataSnapshot?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (Owner(path, "read") is not { } player)
        {
            _mainThread.Post(() => completed(TaskOutcome.Failed(Denied), null));
            return;
        }
        _sync.Read(player, path, completed);
    }

    internal void Write(string path, string json, Action<TaskOutcome>? completed)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (Owner(path, "write") is not { } player)
        {
            _mainThread.Post(() => completed?.Invoke(TaskOutcome.Failed(Denied)));
            return;
        }
        _sync.Write(player, path, json, completed);
    }

    /// <summary>The signed-in player whose record holds <paramref name="path"/>, or null when the access rule refuses it.</summary>
    private string? Owner(string path, string what)
    {
        var user = _auth.CurrentUser;
        if (user is { IsAnonymous: false } && DatabaseKey.IsValid(user.UserId) && JsonTree.IsAtOrBelow(path, RecordSync.RecordPath(user.UserId)))
            return user.UserId;
        _logger.LogInformation("A {What} of \"{Path}\" was refused for {User}: permission denied.", what, path,
            user is null ? "nobody signed in" : user.IsAnonymous ? "a guest" : user.UserId);
        return null;
    }
}
