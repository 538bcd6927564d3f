using System.Collections.Concurrent;

namespace Mnemo.Server.Auth;

/// <summary>
/// Fixed windows of sign-in attempts, counted per name and per client address. An attempt over
/// either limit is refused before any password is hashed, with the seconds until its window ends.
/// The counters live in this process: behind a load balancer each server counts its own share.
/// </summary>
public sealed class SignInLimiter(TimeProvider clock, ServerSettings settings)
{
    private const int MaxTracked = 100_000;

    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);

    /// <summary>Counts one attempt; null when allowed, else how long to wait.</summary>
    public TimeSpan? TryAttempt(string? nameKey, string address)
    {
        var now = clock.GetUtcNow();
        if (_windows.Count > MaxTracked)
            Prune(now);
        TimeSpan? wait = Count("a:" + address, settings.SignInAttemptsPerAddress, now);
        if (nameKey is not null)
        {
            var byName = Count("n:" + nameKey, settings.SignInAttemptsPerName, now);
            if (byName > wait || wait is null)
                wait = byName ?? wait;
        }
        return wait;
    }

    private TimeSpan? Count(string key, int limit, DateTimeOffset now)
    {
        var window = _windows.GetOrAdd(key, _ => new Window());
        lock (window)
        {
            if (now >= window.Start + settings.SignInWindow)
            {
                window.Start = now;
                window.Attempts = 0;
            }
            window.Attempts++;
            if (window.Attempts <= limit)
                return null;
            var left = window.Start + settings.SignInWindow - now;
            return left > TimeSpan.Zero ? left : TimeSpan.FromSeconds(1);
        }
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, window) in _windows)
        {
            lock (window)
            {
                if (now >= window.Start + settings.SignInWindow)
                    _windows.TryRemove(key, out _);
            }
        }
    }

    private sealed class Window
    {
        public DateTimeOffset Start = DateTimeOffset.MinValue;
        public int Attempts;
    }
}
