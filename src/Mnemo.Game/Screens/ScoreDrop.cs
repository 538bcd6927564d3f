using System.Numerics;
using Mnemo.Game.Economy;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>A point lost pops up by the score as "−1" and drifts away, so the drop never goes unseen.</summary>
public sealed class ScoreDrop : Script
{
    public const float ShowSeconds = 0.8f;
    // A plain hyphen: the game's font has no glyph for the typographic minus sign.
    private static readonly string[] Texts = { "", "-1", "-2", "-3" };

    public Label? Label { get; set; }

    private int _score = int.MinValue;
    private float _shown = ShowSeconds;
    private Vector3 _home;

    protected override void OnCreated() => _home = Owner.LocalPosition;

    protected override void OnFrame()
    {
        var score = ScoreManager.Instance?.Score ?? 0;
        if (_score != int.MinValue && score < _score && Label is not null)
        {
            var drop = _score - score;
            Label.Text = drop < Texts.Length ? Texts[drop] : "-" + drop.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _shown = 0f;
            Owner.LocalPosition = _home;
        }
        _score = score;
        if (Label is null || _shown >= ShowSeconds)
            return;
        _shown += Time.DeltaTime;
        var f = Math.Clamp(_shown / ShowSeconds, 0f, 1f);
        Owner.LocalPosition = _home + new Vector3(0, -50f * f, 0);
        Label.Color = Label.Color with { A = 1f - f * f };
        if (_shown >= ShowSeconds)
            Label.Text = "";
    }
}
