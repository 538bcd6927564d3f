using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Platform.Core;
using Mnemo.Platform.Replay;

namespace Mnemo.Game.Online;

/// <summary>
/// Tells the host when the start screen shows, and again when the coins change on it, with what a
/// game would start with: a host whose server verifies scores gets the game's ticket then, so that
/// the start press finds it ready. Lives on the game manager's object; without such a host it does nothing.
/// </summary>
public sealed class TicketPrompt : Script
{
    protected override void OnEnabled()
    {
        GameManager.GameStateChanged += OnStateChanged;
        CoinManager.CoinsUpdated += OnCoins;
    }

    protected override void OnDisabled()
    {
        GameManager.GameStateChanged -= OnStateChanged;
        CoinManager.CoinsUpdated -= OnCoins;
    }

    // The game begins at the start screen: no change of state tells of the first one.
    protected override void OnFirstFrame()
    {
        if (GameManager.Instance?.GameState == GameState.Prepare)
            Prompt();
    }

    private void OnStateChanged(GameState now, GameState old)
    {
        if (now == GameState.Prepare)
            Prompt();
    }

    private void OnCoins(int coins)
    {
        if (GameManager.Instance?.GameState == GameState.Prepare)
            Prompt();
    }

    private void Prompt()
    {
        if (Engine.Services.Get<IScoreVerification>() is { } verification)
            verification.AtStartScreen(StartCapture.Of(Engine));
    }
}
