namespace Mnemo.Platform.Online;

/// <summary>
/// The engine's one queue of work for the main thread. Services finish their work on any thread
/// and post their callbacks here; the engine runs them between frames, in the order posted.
/// </summary>
public interface IMainThread
{
    /// <summary>Queues <paramref name="action"/> to run on the main thread before the next frame. Thread-safe.</summary>
    void Post(Action action);
}
