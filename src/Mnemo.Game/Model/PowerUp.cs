namespace Mnemo.Game.Model;

/// <summary>The power-ups a player can hold, one of each at most. The extra life is no held power-up: it adds a life at once.</summary>
public enum PowerUp
{
    ScoreUp,
    Hint,
    Replay,
}
