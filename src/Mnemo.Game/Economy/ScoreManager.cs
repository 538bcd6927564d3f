using Mnemo.Game.Screens;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Economy;

/// <summary>The score of the running game. Lives only in memory.</summary>
public sealed class ScoreManager : Script
{
    private static ScoreManager? _instance;

    public static ScoreManager? Instance => _instance;

    /// <summary>Raised with the new score by <see cref="AddScore"/>. Never empty.</summary>
    public static event Action<int> ScoreUpdated = delegate { };

    private int _Score;

    public int Score => _Score;

    protected override void OnCreated()
    {
        Singleton.Claim(this, ref _instance);
    }

    protected override void OnDestroyed()
    {
        Singleton.Release(this, ref _instance);
    }

    protected override void OnFirstFrame() => SetScore(0);

    public void AddScore(int amount)
    {
        SetScore(_Score + amount);
        ScoreUpdated(_Score);
        var label = UIManager.Instance?.AllCount;
        if (label is not null)
            label.Text = UIManager.Number(_Score);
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
