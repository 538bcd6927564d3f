namespace Mnemo.Platform.Replay;

/// <summary>
/// What the game tells its host about the games it plays, so that the host can record them (and
/// seed each one). The game finds it among the engine's services; without one nothing is recorded.
/// </summary>
public interface IGameRecorder
{
    /// <summary>
    /// A game starts in this frame (the player pressed the start control). <paramref name="state"/>
    /// is what the game depends on from before: coins, held power-ups, settings. The host reseeds the
    /// engine's random source here, before the game draws anything from it.
    /// </summary>
    void GameStarting(IReadOnlyDictionary<string, long> state);

    /// <summary>The game is over with <paramref name="score"/>.</summary>
    void GameEnded(long score);

    /// <summary>The game was left before its end (retry or menu from the pause panel): nothing is kept.</summary>
    void GameAbandoned();
}
