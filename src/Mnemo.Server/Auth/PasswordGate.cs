using Mnemo.Shared;

namespace Mnemo.Server.Auth;

/// <summary>
/// Password hashing with the game's hasher, on threads of its own below the request threads'
/// priority, a bounded number at a time: each hash costs a large slice of a core, so a burst of
/// sign-ins waits its turn and uses the CPU left over, instead of starving every other request.
/// </summary>
public sealed class PasswordGate(ServerSettings settings) : IDisposable
{
    private readonly HashThreads _threads = new(settings.HashConcurrency, settings.HashNice, settings.HashIdle);
    private readonly PasswordHasher _hasher = new(settings.PasswordIterations);

    public int Iterations => _hasher.Iterations;

    public Task<(byte[] Salt, byte[] Hash)> HashAsync(string password, CancellationToken cancel) =>
        Run(() => _hasher.Hash(password), cancel);

    public Task<bool> VerifyAsync(string password, byte[] salt, byte[] hash, int iterations, CancellationToken cancel) =>
        Run(() => PasswordHasher.Verify(password, salt, hash, iterations), cancel);

    /// <summary>Spends the time of one check, so that an unknown name answers no faster than a wrong password.</summary>
    public Task WasteAsync(string password, CancellationToken cancel) =>
        Run(() => { _hasher.Waste(password); return true; }, cancel);

    public void Dispose() => _threads.Dispose();

    private Task<T> Run<T>(Func<T> work, CancellationToken cancel) => _threads.RunAsync(work, cancel);
}
