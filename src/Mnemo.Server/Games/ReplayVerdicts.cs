using System.Collections.Concurrent;

namespace Mnemo.Server.Games;

/// <summary>
/// The requests of this process that wait for their game's verdict, and the verifiers of this
/// process that tell them. A verdict found by another process is not told here: the waiting request
/// looks it up in the database after its wait, and otherwise the client comes back for it.
/// </summary>
public sealed class ReplayVerdicts
{
    private readonly ConcurrentDictionary<Guid, TaskCompletionSource<Verdict>> _waiting = new();

    /// <summary>Starts listening for the verdict of <paramref name="gameId"/>: before the game is queued, so that a quick verdict is not missed.</summary>
    public Listener Listen(Guid gameId) =>
        new(this, gameId, _waiting.GetOrAdd(gameId, _ => new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously)));

    /// <summary>Tells a request waiting here for <paramref name="gameId"/>, if any.</summary>
    public void Tell(Guid gameId, Verdict verdict)
    {
        if (_waiting.TryGetValue(gameId, out var waiter))
            waiter.TrySetResult(verdict);
    }

    /// <summary>One request's listening for one game's verdict; disposing it stops listening.</summary>
    public sealed class Listener(ReplayVerdicts owner, Guid gameId, TaskCompletionSource<Verdict> waiter) : IDisposable
    {
        /// <summary>The verdict once a verifier here has it, or null after <paramref name="wait"/>.</summary>
        public async Task<Verdict?> WaitAsync(TimeSpan wait, CancellationToken cancel)
        {
            try
            {
                return await waiter.Task.WaitAsync(wait, cancel);
            }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException)
            {
                return null;
            }
        }

        public void Dispose() => owner._waiting.TryRemove(KeyValuePair.Create(gameId, waiter));
    }
}
