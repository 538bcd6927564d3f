using System.Numerics;
using Mnemo.Game.Flow;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// The line under the grid says whose turn it is: watch while the sequence plays, tap once taps
/// open. The switch to tapping is marked with a change of colour and a short pop. A wrong tap says
/// what it cost, in red, until the player's next turn (or, with no life left, until the game is over).
/// </summary>
public sealed class TurnCue : Script
{
    public const string WatchText = "WatchTheSequence";
    public const string TapText = "YourTurn";
    public const string MissText = "WrongTapLifeLost";
    public const string OutText = "WrongTapOut";
    private const float PopSeconds = 0.3f;

    public Label? Label { get; set; }
    public Color4 WatchColor { get; set; } = Color4.White;
    public Color4 TapColor { get; set; } = Color4.White;
    public Color4 MissColor { get; set; } = Color4.White;

    private bool _tapping;
    private float _pop = PopSeconds;
    private bool _missed;
    private int _lives;

    /// <summary>True while the player is meant to tap.</summary>
    public bool Tapping => _tapping;

    protected override void OnEnabled()
    {
        var session = Model.GameSession.Of(Engine);
        session.LivesChanged += OnLives;
        _lives = session.Lives;
        _missed = false;
        Show(PlayersTurn(), pop: false);
    }

    protected override void OnDisabled() => Model.GameSession.Of(Engine).LivesChanged -= OnLives;

    private void OnLives(int lives)
    {
        var lost = lives < _lives && GameManager.Instance?.GameState == GameState.Playing;
        _lives = lives;
        if (!lost || Label is null)
            return;
        _missed = true;
        _tapping = false;
        Label.ShowText(lives > 0 ? MissText : OutText);
        Label.Color = MissColor;
        _pop = 0f;
    }

    protected override void OnFrame()
    {
        var turn = PlayersTurn();
        // The miss stays up until the player may tap again; after the last life, for good.
        if (_missed && turn && _lives > 0)
            _missed = false;
        if (!_missed && turn != _tapping)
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
        if (Label is not null)
        {
            Label.ShowText(tapping ? TapText : WatchText);
            Label.Color = tapping ? TapColor : WatchColor;
        }
        _pop = pop ? 0f : PopSeconds;
        if (!pop)
            Owner.LocalScale = Vector3.One;
    }
}
