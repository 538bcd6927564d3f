using System.Text.Json;

namespace Mnemo.Server.Games;

/// <summary>
/// Measures a replayed game's taps in game time, from the trace of the replay: how long after the
/// taps opened each level's first tap came, and how long after the tap before it each other tap
/// came. A person reacts to taps opening in no less than <see cref="MinReaction"/> and taps no
/// faster than one a <see cref="MinInterval"/>, as a rule, not every time: a game is beyond a
/// person's pace when the median of either, over at least <see cref="MinSamples"/> taps, is
/// shorter (the sources are in docs/fair-play.md). It also counts the coins the game earned (every
/// rise of the balance, spending aside), which the server credits for a verified game.
/// </summary>
public sealed class PaceMeter(long startCoins)
{
    public const double MinReaction = 0.100;
    public const double MinInterval = 0.100;
    public const int MinSamples = 3;

    private readonly List<double> _reactions = [];
    private readonly List<double> _intervals = [];
    private long _coins = startCoins;
    private double? _openedAt;
    private double _lastTap;
    private bool _firstTap;

    /// <summary>The coins the game earned: every rise of the balance while it was played.</summary>
    public long Earned { get; private set; }

    /// <summary>Takes one line of the replay's trace.</summary>
    public void Observe(string line)
    {
        // Only three events matter; the rest are not parsed at all.
        bool taps = line.Contains("\"event\":\"taps\"", StringComparison.Ordinal);
        bool tap = !taps && line.Contains("\"event\":\"tap\"", StringComparison.Ordinal);
        bool coins = !taps && !tap && line.Contains("\"event\":\"coins\"", StringComparison.Ordinal);
        if (!taps && !tap && !coins)
            return;
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        double time = root.GetProperty("time").GetDouble();
        if (coins)
        {
            long value = root.GetProperty("value").GetInt64();
            if (value > _coins)
                Earned += value - _coins;
            _coins = value;
        }
        else if (taps)
        {
            _openedAt = root.GetProperty("open").GetBoolean() ? time : null;
            _firstTap = _openedAt is not null;
        }
        else if (_firstTap && _openedAt is { } opened)
        {
            _reactions.Add(time - opened);
            _firstTap = false;
            _lastTap = time;
        }
        else
        {
            _intervals.Add(time - _lastTap);
            _lastTap = time;
        }
    }

    /// <summary>Why the taps came faster than a person's, or null when they did not.</summary>
    public string? Refusal()
    {
        if (_reactions.Count >= MinSamples && Median(_reactions) < MinReaction)
            return $"Its taps came {Median(_reactions) * 1000:0} ms after the taps opened (the median of {_reactions.Count} levels), faster than a person reacts ({MinReaction * 1000:0} ms).";
        if (_intervals.Count >= MinSamples && Median(_intervals) < MinInterval)
            return $"Its taps came {Median(_intervals) * 1000:0} ms apart (the median of {_intervals.Count}), faster than a person taps ({MinInterval * 1000:0} ms).";
        return null;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
