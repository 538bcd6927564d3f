using Mnemo.Game.Model;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Economy;

/// <summary>The remaining lives and the held power-ups, kept by the engine's <see cref="GameSession"/>.</summary>
public sealed class LifeManager : Script
{
    private static readonly EngineLocal<LifeManager> _instance = new();

    /// <summary>The one of the engine running the game (see <see cref="Engine.Current"/>).</summary>
    public static LifeManager? Instance => _instance.Current;

    /// <summary>A score-up is held.</summary>
    public bool BScoreUp
    {
        get => Session.ScoreUpHeld;
        set => Session.SetHeld(PowerUp.ScoreUp, value);
    }

    /// <summary>A hint is held.</summary>
    public bool BHint
    {
        get => Session.HintHeld;
        set => Session.SetHeld(PowerUp.Hint, value);
    }

    /// <summary>A replay is held.</summary>
    public bool BReview
    {
        get => Session.ReplayHeld;
        set => Session.SetHeld(PowerUp.Replay, value);
    }

    public int LifeScore => Session.Lives;

    private GameSession Session => GameSession.Of(Engine);

    protected override void OnCreated() => Singleton.Claim(this, _instance);

    protected override void OnDestroyed() => Singleton.Release(this, _instance);

    public void AddScore(int amount) => Session.AddLives(amount);

    public void Reset() => Session.ResetLives();
}
