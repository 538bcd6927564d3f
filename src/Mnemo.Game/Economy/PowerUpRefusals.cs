using Mnemo.Game.Grid;

namespace Mnemo.Game.Economy;

/// <summary>
/// Why a held hint or replay cannot act right now (the key of the reason's text), or null when it
/// can: only while taps are open, and a replay not while a hinted tile still shows.
/// </summary>
public static class PowerUpRefusals
{
    public const string WaitForTurn = "WaitForTurn";
    public const string WaitForHint = "WaitForHint";

    public static string? Hint(PickRandom? sequence) =>
        sequence is { IsActiveAndEnabled: true, CanUsePowerUp: true } ? null : WaitForTurn;

    public static string? Replay(PickRandom? sequence)
    {
        if (sequence is not { IsActiveAndEnabled: true, CanUsePowerUp: true })
            return WaitForTurn;
        return sequence.CanReplay ? null : WaitForHint;
    }
}
