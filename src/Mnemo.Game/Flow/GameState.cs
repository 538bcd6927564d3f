namespace Mnemo.Game.Flow;

/// <summary>The states of a game. <see cref="Paused"/> and <see cref="PreGameOver"/> exist but are never entered: pausing stops game time instead.</summary>
public enum GameState
{
    Prepare = 0,
    PrepareNext = 1,
    Playing = 2,
    Paused = 3,
    PreGameOver = 4,
    GameOver = 5,
}
