using Mnemo.Platform.Core;

namespace Mnemo.Game.Model;

/// <summary>
/// The rules and the state of the game played on one engine: the level's sequence and the judge's
/// verdicts, the score, the lives, the coin balance and the held power-ups. A plain object, with
/// no scene behind it: the scripts on the scene (the judge, the score, life and coin holders, the
/// shop) ask it and change it, and the screens listen to its events.
/// </summary>
/// <remarks>
/// The <c>…Changed</c> events are raised whenever a value really changes, whatever the cause (the
/// trace and the labels follow them); <see cref="ScoreUpdated"/> and <see cref="CoinsUpdated"/> only
/// when play or a purchase adds to the value, not when a new game or a sign-in sets it, so that a
/// listener such as the stored record hears of each change of the player's own once.
/// </remarks>
public sealed class GameSession
{
    /// <summary>The sequence store's first size; it grows for levels beyond it.</summary>
    public const int SequenceCapacity = 100;

    /// <summary>The lives a game starts with.</summary>
    public const int StartLives = 1;

    private static readonly EngineLocal<GameSession> _sessions = new();

    private int _score;
    private int _lives = StartLives;
    private int _coins;
    private int[] _sequence = new int[SequenceCapacity];

    /// <summary>The session of <paramref name="engine"/>, made on first use with the trace listening.</summary>
    public static GameSession Of(Engine engine) => _sessions.Of(engine) ?? Create(engine);

    // Apart from Of: the closures capture the engine, and the compiler makes their holder where the
    // method begins, so a lookup that found the session would allocate it every frame all the same.
    private static GameSession Create(Engine engine)
    {
        var session = new GameSession();
        session.ScoreChanged += v => GameTrace.Value(engine, "score", v);
        session.LivesChanged += v => GameTrace.Value(engine, "lives", v);
        session.CoinsChanged += v => GameTrace.Value(engine, "coins", v);
        _sessions.Set(engine, session);
        return session;
    }

    /// <summary>
    /// Raised after every listener of <see cref="ScoreUpdated"/>, for the score holder's static
    /// event: whoever listens there finds the screens already showing the change.
    /// </summary>
    internal event Action<int>? AfterScoreUpdated;

    /// <summary>Raised after every listener of <see cref="CoinsUpdated"/>, for the coin holder's static event.</summary>
    internal event Action<int>? AfterCoinsUpdated;

    /// <summary>The score changed (the new score).</summary>
    public event Action<int>? ScoreChanged;

    /// <summary>Play added to the score (the new score): a tap, a miss or a score-up.</summary>
    public event Action<int>? ScoreUpdated;

    /// <summary>The lives changed (the new number).</summary>
    public event Action<int>? LivesChanged;

    /// <summary>The balance changed (the new balance).</summary>
    public event Action<int>? CoinsChanged;

    /// <summary>Coins were earned or spent (the new balance).</summary>
    public event Action<int>? CoinsUpdated;

    /// <summary>A power-up was bought or used up.</summary>
    public event Action? PowerUpsChanged;

    /// <summary>The judge's tap counter changed or was judged again: (tapped, level).</summary>
    public event Action<int, int>? ProgressChanged;

    /// <summary>A level was completed and the next one begins (its number); its sequence is not drawn yet.</summary>
    public event Action<int>? LevelStarted;

    /// <summary>The grid is in place and begins to show the level's sequence.</summary>
    public event Action? PresentationStarted;

    public int Score => _score;

    public int Lives => _lives;

    public int Coins => _coins;

    /// <summary>The balance a sign-in sets and <see cref="ResetCoins"/> restores.</summary>
    public int InitialCoins { get; set; }

    /// <summary>The length of the current level's sequence: the level number, 0 before a game's first level.</summary>
    public int Level { get; set; }

    /// <summary>Tiles tapped correctly so far in this level: the position of the next expected tile.</summary>
    public int Tapped { get; set; }

    /// <summary>The sequence store: entries 0 to <see cref="Level"/> − 1 are the current sequence's tile indices.</summary>
    public int[] Sequence => _sequence;

    public bool ScoreUpHeld { get; private set; }

    public bool HintHeld { get; private set; }

    public bool ReplayHeld { get; private set; }

    /// <summary>Every tile of the level has been tapped: the next one may start.</summary>
    public bool LevelDone => Tapped >= Level;

    // The sequence and the verdicts.

    /// <summary>A new game: its first run of the judge starts level 1.</summary>
    public void ResetLevels() => Level = 0;

    /// <summary>Moves on to the next level, one tile longer, with nothing tapped.</summary>
    public void NextLevel()
    {
        Tapped = 0;
        Level++;
        ReportProgress();
        LevelStarted?.Invoke(Level);
    }

    /// <summary>The grid begins to show the sequence (the tap counter may show).</summary>
    public void StartPresentation() => PresentationStarted?.Invoke();

    /// <summary>Draws the level's sequence afresh from <paramref name="range"/> (lower inclusive, upper exclusive); a tile may come more than once.</summary>
    public void DrawSequence(Func<int, int, int> range, int tiles)
    {
        if (Level > _sequence.Length)
            Array.Resize(ref _sequence, Math.Max(Level, _sequence.Length * 2));
        for (var i = 0; i < Level; i++)
            _sequence[i] = range(0, tiles);
    }

    /// <summary>The tile the player must tap next, or -1 when the level is done.</summary>
    public int ExpectedTile => Tapped < Level && Tapped < _sequence.Length ? _sequence[Tapped] : -1;

    /// <summary>
    /// Judges a tap on tile <paramref name="tile"/> (-1 for no known tile); <paramref name="shown"/>
    /// says whether the level has shown that tile. A correct tap moves the counter on; neither verdict
    /// pays or costs anything yet: see <see cref="PayCorrectTap"/> and <see cref="Miss"/>.
    /// </summary>
    public TapVerdict Judge(int tile, bool shown)
    {
        var correct = shown && Tapped < _sequence.Length && tile >= 0 && _sequence[Tapped] == tile;
        if (correct)
            Tapped++;
        ReportProgress();
        return correct ? TapVerdict.Correct : TapVerdict.Wrong;
    }

    /// <summary>What a correct tap earns once its animation has played: a point and a coin.</summary>
    public void PayCorrectTap()
    {
        AddScore(1);
        AddCoins(1);
    }

    /// <summary>What a wrong tap costs: a life and a point.</summary>
    public void Miss()
    {
        AddLives(-1);
        AddScore(-1);
    }

    private void ReportProgress() => ProgressChanged?.Invoke(Tapped, Level);

    // Score, lives and coins.

    public void AddScore(int amount)
    {
        SetScore(_score + amount);
        ScoreUpdated?.Invoke(_score);
        AfterScoreUpdated?.Invoke(_score);
    }

    /// <summary>The score of a new game, 0; not an update.</summary>
    public void ResetScore() => SetScore(0);

    public void AddLives(int amount) => SetLives(_lives + amount);

    /// <summary>A new game's lives, with no power-up held.</summary>
    public void ResetLives()
    {
        SetLives(StartLives);
        ClearPowerUps();
    }

    /// <summary>Adds <paramref name="amount"/> coins (negative to spend).</summary>
    public void AddCoins(int amount)
    {
        SetCoins(_coins + amount);
        CoinsUpdated?.Invoke(_coins);
        AfterCoinsUpdated?.Invoke(_coins);
    }

    /// <summary>The balance becomes <see cref="InitialCoins"/>; not an update.</summary>
    public void ResetCoins() => SetCoins(InitialCoins);

    // Power-ups.

    /// <summary>Whether <paramref name="kind"/> is held.</summary>
    public bool Holds(PowerUp kind) => kind switch
    {
        PowerUp.ScoreUp => ScoreUpHeld,
        PowerUp.Hint => HintHeld,
        PowerUp.Replay => ReplayHeld,
        _ => false,
    };

    /// <summary>Marks <paramref name="kind"/> held or not (a purchase, a use, a replay's start state).</summary>
    public void SetHeld(PowerUp kind, bool held)
    {
        if (Holds(kind) == held)
            return;
        switch (kind)
        {
            case PowerUp.ScoreUp: ScoreUpHeld = held; break;
            case PowerUp.Hint: HintHeld = held; break;
            case PowerUp.Replay: ReplayHeld = held; break;
        }
        PowerUpsChanged?.Invoke();
    }

    private void ClearPowerUps()
    {
        SetHeld(PowerUp.ScoreUp, false);
        SetHeld(PowerUp.Hint, false);
        SetHeld(PowerUp.Replay, false);
    }

    private void SetScore(int value)
    {
        if (value == _score)
            return;
        _score = value;
        ScoreChanged?.Invoke(value);
    }

    private void SetLives(int value)
    {
        if (value == _lives)
            return;
        _lives = value;
        LivesChanged?.Invoke(value);
    }

    private void SetCoins(int value)
    {
        if (value == _coins)
            return;
        _coins = value;
        CoinsChanged?.Invoke(value);
    }
}
