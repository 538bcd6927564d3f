using Mnemo.Game.Screens;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Economy;

/// <summary>The score of the running game. Lives only in memory.</summary>
public sealed class ScoreManager : Script
{
    private static readonly EngineLocal<ScoreManager> _instance = new();

    /// <summary>The one of the engine running the game (see <see cref="Engine.Current"/>).</summary>
    public static ScoreManager? Instance => _instance.Current;

    private static readonly EngineEvent<Action<int>> _scoreUpdated = new();

    /// <summary>Raised with the new score by <see cref="AddScore"/>, to the listeners of this engine.</summary>
    public static event Action<int>? ScoreUpdated
    {
        add => _scoreUpdated.Add(value);
        remove => _scoreUpdated.Remove(value);
    }

    private int _Score;

    public int Score => _Score;

    protected override void OnCreated()
    {
        Singleton.Claim(this, _instance);
    }

    protected override void OnDestroyed()
    {
        Singleton.Release(this, _instance);
    }

    protected override void OnFirstFrame() => SetScore(0);

    public void AddScore(int amount)
    {
        SetScore(_Score + amount);
        _scoreUpdated.Of(Engine)?.Invoke(_Score);
        var label = UIManager.Instance?.AllCount;
        if (label is not null)
            label.Text = LabelText.Number(_Score);
    }

    public void Reset() => SetScore(0);

    private void SetScore(int value)
    {
        var changed = value != _Score;
        _Score = value;
        if (changed)
            GameTrace.Value(Engine, "score", value);
    }
}
