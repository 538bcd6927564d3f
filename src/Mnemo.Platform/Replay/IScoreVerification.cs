using Mnemo.Platform.History;

namespace Mnemo.Platform.Replay;

/// <summary>
/// The host's side of scores that a server verifies by replaying the game: the game says when it
/// stands at the start screen, and with what a game would start (so that the host can have a ticket
/// ready before the start press, which never waits for the network), and hears the verdict on the
/// game it finished last. The game finds it among the engine's services; without one nothing is verified.
/// </summary>
public interface IScoreVerification
{
    /// <summary>The start screen shows, or what a game would start with changed while it shows.</summary>
    void AtStartScreen(IReadOnlyDictionary<string, long> state);

    /// <summary>Raised on the main thread with where the score of the last finished game stands, each time that changes.</summary>
    event Action<ScoreCheck>? LastGameChecked;
}
