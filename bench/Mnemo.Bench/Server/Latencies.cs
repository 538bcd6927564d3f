using System.Collections.Concurrent;
using System.Diagnostics;

namespace Mnemo.Bench.Server;

/// <summary>Latencies by kind of request, from many threads; percentiles at the end.</summary>
public sealed class Latencies
{
    private readonly ConcurrentDictionary<string, ConcurrentBag<long>> _ticks = new();

    public void Add(string kind, long startTimestamp) =>
        _ticks.GetOrAdd(kind, _ => []).Add(Stopwatch.GetTimestamp() - startTimestamp);

    public IEnumerable<string> Kinds => _ticks.Keys.Order();

    public int Count(string kind) => _ticks.TryGetValue(kind, out var bag) ? bag.Count : 0;

    public int Total => _ticks.Values.Sum(bag => bag.Count);

    /// <summary>The latency below which <paramref name="fraction"/> of the kind's requests fall, in milliseconds.</summary>
    public double Percentile(string kind, double fraction)
    {
        var sorted = _ticks[kind].Order().ToArray();
        if (sorted.Length == 0)
            return double.NaN;
        int index = Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index] * 1000.0 / Stopwatch.Frequency;
    }
}
