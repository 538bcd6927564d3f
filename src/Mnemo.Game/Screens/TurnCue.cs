using System.Numerics;
using Mnemo.Game.Flow;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// The line under the grid says whose turn it is: watch while the sequence plays, tap once taps
/// open. The switch to tapping is marked with a change of colour and a short pop.
/// </summary>
public sealed class TurnCue : Script
{
    public const string WatchText = "WatchTheSequence";
    public const string TapText = "YourTurn";
    private const float PopSeconds = 0.3f;

    public Label? label;
    public Color4 watchColor = Color4.White;
    public Color4 tapColor = Color4.White;

    private bool _tapping;
    private float _pop = PopSeconds;

    /// <summary>True while the player is meant to tap.</summary>
    public bool Tapping => _tapping;

    protected override void OnEnabled() => Show(PlayersTurn(), pop: false);

    protected override void OnFrame()
    {
        var turn = PlayersTurn();
        if (turn != _tapping)
            Show(turn, pop: turn);
        if (_pop < PopSeconds)
        {
            _pop += Time.DeltaTime;
            var s = 1f + 0.2f * MathF.Max(0f, 1f - _pop / PopSeconds);
            Owner.LocalScale = new Vector3(s, s, 1f);
        }
    }

    private static bool PlayersTurn()
    {
        var gm = GameManager.Instance;
        var sequence = gm?.pickRandom;
        var judge = gm?.checkHit;
        return sequence is { canClick: true } && judge is not null && judge.count < judge.numberOfHit;
    }

    private void Show(bool tapping, bool pop)
    {
        _tapping = tapping;
        if (label is not null)
        {
            label.ShowText(tapping ? TapText : WatchText);
            label.Color = tapping ? tapColor : watchColor;
        }
        _pop = pop ? 0f : PopSeconds;
        if (!pop)
            Owner.LocalScale = Vector3.One;
    }
}
