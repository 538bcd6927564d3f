using Mnemo.Platform.Core;

namespace Mnemo.Game.Economy;

/// <summary>The remaining lives and the held power-ups.</summary>
public sealed class LifeManager : Script
{
    public static LifeManager? Instance { get; private set; }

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
        if (Instance == this)
            Instance = null;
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
