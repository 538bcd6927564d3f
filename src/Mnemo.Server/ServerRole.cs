namespace Mnemo.Server;

/// <summary>What one server process does (the setting Server:Role).</summary>
public enum ServerRole
{
    /// <summary>Serves the API and replays games from the queue.</summary>
    All,

    /// <summary>Serves the API; the games it queues are replayed by other processes.</summary>
    Api,

    /// <summary>Only replays games from the queue, and answers its health checks.</summary>
    Verifier,
}
