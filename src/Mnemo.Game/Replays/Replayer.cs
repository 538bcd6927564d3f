using Mnemo.Platform.Hosting;
using Mnemo.Platform.Replay;

namespace Mnemo.Game.Replays;

/// <summary>
/// Replays a game's log on the headless host with the game's own code, start to end, and tells what
/// it reached. Each replay has its own engine, so many may run at once on different threads. It runs
/// no more frames than the log holds (plus the short lead-in), so a log bounds its own cost.
/// </summary>
public static class Replayer
{
    /// <param name="observe">Given each trace line of the game as it happens (a verifier measures the taps' pace by it), or null.</param>
    public static ReplayResult Run(GameLog log, bool trace = false, Action<string>? observe = null)
    {
        using var host = new HeadlessHost(seed: log.Seed, preferences: StartState.Preferences(log.State),
            resources: new Platform.Core.EngineOptions().Resources, recordAudio: false, throwOnFailedLookup: false);
        var lines = new List<string>();
        ReplaySession? session = null;
        // Only the game itself: the lead-in's start screen is the replay's own.
        if (trace || observe is not null)
        {
            host.Engine.Trace.SetSink(line =>
            {
                if (session?.Started != true)
                    return;
                if (trace)
                    lines.Add(line);
                observe?.Invoke(line);
            });
        }
        session = new ReplaySession(host.Engine, log);
        while (session.Step())
        {
        }
        var (coins, lives, level) = session.Standing;
        return new ReplayResult(session.Ended, session.EndedAtFrame, log.Frames.Count, session.Score, coins, lives, level, lines);
    }
}
