using Mnemo.Platform.Core;

namespace Mnemo.Platform.Replay;

/// <summary>
/// The host's recorder: at each game's start it reseeds the engine's random source from
/// <c>nextSeed</c> (a server's ticket, or a fresh number), notes the clock and the start state, and
/// keeps every frame's input until game over; then it hands the whole log to <c>finished</c>.
/// A game longer than the log may hold is not kept.
/// </summary>
public sealed class GameRecorder : IGameRecorder
{
    private readonly Engine _engine;
    private readonly BuildIdentity _build;
    private readonly Func<IReadOnlyDictionary<string, long>, int> _nextSeed;
    private readonly Action<GameLog> _finished;
    private readonly int _maxFrames;
    private List<InputFrame>? _frames;
    private bool _tooLong;
    private int _seed;
    private GameClock _clock;
    private IReadOnlyDictionary<string, long> _state = new Dictionary<string, long>();

    public GameRecorder(Engine engine, BuildIdentity build, Func<int> nextSeed, Action<GameLog> finished, int? maxFrames = null)
        : this(engine, build, _ => nextSeed(), finished, maxFrames)
    {
    }

    /// <param name="nextSeed">The seed of the game that starts, given what it starts with (a ticket's seed holds only for the coins it was issued for).</param>
    public GameRecorder(Engine engine, BuildIdentity build, Func<IReadOnlyDictionary<string, long>, int> nextSeed, Action<GameLog> finished,
        int? maxFrames = null)
    {
        _engine = engine;
        _build = build;
        _nextSeed = nextSeed;
        _finished = finished;
        _maxFrames = maxFrames ?? GameLogLimits.Default.MaxFrames;
    }

    /// <summary>
    /// The program's recorder: each game's seed is drawn from the engine's random source, so that a
    /// run seeded as a whole (--seed) repeats game for game, and an unseeded one differs every game.
    /// It is registered on the engine, where the game finds it.
    /// </summary>
    /// <param name="ticketSeed">A seed the game must play from (a server's ticket for what it starts with), or null to draw one.</param>
    public static GameRecorder SeededFromEngine(Engine engine, BuildIdentity build, Action<GameLog> finished,
        Func<IReadOnlyDictionary<string, long>, int?>? ticketSeed = null)
    {
        var recorder = new GameRecorder(engine, build,
            state => ticketSeed?.Invoke(state) ?? engine.Random.Range(int.MinValue, int.MaxValue), finished);
        engine.Services.Set<IGameRecorder>(recorder);
        return recorder;
    }

    /// <summary>Whether a game is being recorded now.</summary>
    public bool Recording => _frames is not null;

    public void GameStarting(IReadOnlyDictionary<string, long> state)
    {
        _state = new SortedDictionary<string, long>(state.ToDictionary(p => p.Key, p => p.Value), StringComparer.Ordinal);
        _seed = _nextSeed(_state);
        _engine.Random.Reseed(_seed);
        _clock = _engine.Time.Snapshot();
        // Room for over two minutes at 30 frames a second: a frame of play seldom has to grow the list.
        _frames = new List<InputFrame>(4096);
        _tooLong = false;
        var frames = _frames;
        _engine.FrameRecorder = f =>
        {
            if (frames.Count < _maxFrames)
                frames.Add(f);
            else
                _tooLong = true;
        };
    }

    public void GameEnded(long score)
    {
        if (_frames is not { } frames)
            return;
        Stop();
        if (!_tooLong)
            _finished(new GameLog(_build, _seed, _clock, _state, frames, score));
    }

    public void GameAbandoned() => Stop();

    private void Stop()
    {
        _frames = null;
        _engine.FrameRecorder = null;
    }
}
