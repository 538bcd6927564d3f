using Mnemo.Game.Model;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Economy;

/// <summary>The score of the running game, kept by the engine's <see cref="GameSession"/>. Lives only in memory.</summary>
public sealed class ScoreManager : Script
{
    private static readonly EngineLocal<ScoreManager> _instance = new();

    /// <summary>The one of the engine running the game (see <see cref="Engine.Current"/>).</summary>
    public static ScoreManager? Instance => _instance.Current;

    private static readonly EngineEvent<Action<int>> _scoreUpdated = new();

    /// <summary>Raised with the new score whenever play adds to it (the session's <see cref="GameSession.ScoreUpdated"/>), to the listeners of this engine.</summary>
    public static event Action<int>? ScoreUpdated
    {
        add => _scoreUpdated.Add(value);
        remove => _scoreUpdated.Remove(value);
    }

    public int Score => Session.Score;

    private GameSession Session => GameSession.Of(Engine);

    protected override void OnCreated()
    {
        if (Singleton.Claim(this, _instance))
            Session.AfterScoreUpdated += RaiseScoreUpdated;
    }

    protected override void OnDestroyed()
    {
        if (_instance.Of(Engine) == this)
            Session.AfterScoreUpdated -= RaiseScoreUpdated;
        Singleton.Release(this, _instance);
    }

    protected override void OnFirstFrame() => Session.ResetScore();

    public void AddScore(int amount) => Session.AddScore(amount);

    public void Reset() => Session.ResetScore();

    private void RaiseScoreUpdated(int score) => _scoreUpdated.Of(Engine)?.Invoke(score);
}
