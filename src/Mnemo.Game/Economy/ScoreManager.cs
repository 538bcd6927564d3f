using Mnemo.Game.Screens;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Economy;

/// <summary>The score of the running game. Lives only in memory.</summary>
public sealed class ScoreManager : Script
{
    public static ScoreManager? Instance { get; private set; }

    /// <summary>Raised with the new score by <see cref="AddScore"/>. Never empty.</summary>
    public static event Action<int> ScoreUpdated = delegate { };

    private int _Score;

    public int Score => _Score;

    protected override void OnCreated()
    {
        if (Instance is { IsDestroyed: false })
        {
            Engine.Destroy(Owner);
            return;
        }
        Instance = this;
        Engine.KeepAcrossLoads(Owner);
    }

    protected override void OnDestroyed()
    {
        // A registered holder is never replaced while it lives; this only keeps a disposed host's holder from leaking.
        if (Instance == this)
            Instance = null;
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
