namespace Mnemo.Services.Remote;

/// <summary>The timings of the server client: short retries of one request, and the outbox's longer wait between rounds.</summary>
public sealed class RemoteOptions
{
    /// <summary>How long one attempt of a request may take.</summary>
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a request may take with all its retries.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The most an answer may hold: a record is at most 64 KiB and a game's log less, so an answer of
    /// a mebibyte is already none the server would send, and a longer one is refused unread.
    /// </summary>
    public int MaxAnswerBytes { get; init; } = 1 << 20;

    /// <summary>How many times a request that failed on the way (no answer, a server fault) is tried again at once.</summary>
    public int Retries { get; init; } = 2;

    /// <summary>The first wait before such a retry; each next one doubles, with jitter.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The outbox's first wait after the server could not be reached; it doubles up to <see cref="OutboxMaxBackoff"/>.</summary>
    public TimeSpan OutboxBackoff { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between two tries of the outbox.</summary>
    public TimeSpan OutboxMaxBackoff { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The clock of the outbox's waits; the system clock when null. The network keeps real time, so
    /// this is never the frame clock of a fixed-step run: only tests give their own.
    /// </summary>
    public TimeProvider? OutboxClock { get; init; }

    /// <summary>How many rows a leaderboard screen shows.</summary>
    public int LeaderboardRows { get; init; } = Platform.Online.LeaderboardPage.ScreenRows;
}
