using Mnemo.Platform.Core;

namespace Mnemo.Game.Economy;

/// <summary>The remaining lives and the held power-ups.</summary>
public sealed class LifeManager : Script
{
    private static readonly EngineLocal<LifeManager> _instance = new();

    /// <summary>The one of the engine running the game (see <see cref="Engine.Current"/>).</summary>
    public static LifeManager? Instance => _instance.Current;

    private int _Life = 1;

    /// <summary>A score-up is held.</summary>
    public bool BScoreUp;

    /// <summary>A hint is held.</summary>
    public bool BHint;

    /// <summary>A replay is held.</summary>
    public bool BReview;

    public int LifeScore => _Life;

    protected override void OnCreated()
    {
        _Life = 1;
        BScoreUp = false;
        BHint = false;
        BReview = false;
        Singleton.Claim(this, _instance);
    }

    protected override void OnDestroyed()
    {
        Singleton.Release(this, _instance);
    }

    public void AddScore(int amount) => SetLives(_Life + amount);

    public void Reset()
    {
        SetLives(1);
        BScoreUp = false;
        BHint = false;
        BReview = false;
    }

    private void SetLives(int value)
    {
        var changed = value != _Life;
        _Life = value;
        if (changed)
            GameTrace.Value(Engine, "lives", value);
    }
}
