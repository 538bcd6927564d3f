using System.Globalization;
using System.Numerics;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.History;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// One of the statistics screen's latest games: its score, the level it reached and when it ended,
/// where the score stands with the server when it has one to stand with, and a Watch control when
/// the game's log is kept.
/// </summary>
public sealed class RecentGameRow : Script
{
    public Label? ScoreText { get; set; }
    public Label? DetailText { get; set; }
    public Label? CheckText { get; set; }
    public SceneObject? WatchButton { get; set; }
    public Color4 UnverifiedColor { get; set; } = Color4.White;
    public Color4 RefusedColor { get; set; } = Color4.White;
    public Color4 VerifiedColor { get; set; } = Color4.White;

    private float? _detailY;

    /// <summary>The game shown, or null for an empty row (hidden).</summary>
    public FinishedGame? Game { get; private set; }

    public void Show(FinishedGame? game, bool canWatch)
    {
        Game = game;
        Owner.SetActive(game is not null);
        if (game is null)
            return;
        if (ScoreText is not null)
            ScoreText.Text = game.Score.ToString(CultureInfo.InvariantCulture);
        var (check, color) = CheckLine(game.Check);
        var texts = GameTexts.Of(Engine);
        if (DetailText is not null)
        {
            DetailText.Text = Detail(texts, game);
            // Alone, the detail line stands in the middle of the row; with the check under it, above that.
            var at = DetailText.Owner.LocalPosition;
            _detailY ??= at.Y;
            DetailText.Owner.LocalPosition = new Vector3(at.X, check is not null ? _detailY.Value : 0, at.Z);
        }
        if (CheckText is not null)
        {
            if (check is null)
                CheckText.Text = "";
            else
                CheckText.ShowText(check);
            CheckText.Color = color;
            CheckText.Owner.SetActive(check is not null);
        }
        WatchButton?.SetActive(canWatch && game.Replay is not null);
    }

    /// <summary>"Level 4 · Dec 24, 14:05": the date as the history read it back, in the machine's local time.</summary>
    public static string Detail(GameTexts texts, FinishedGame game) => game.PlayedAt is { } at
        ? texts.Format("LevelPlayedAt", game.Level, at.ToString(texts.Language == Language.Korean ? "M월 d일 HH:mm" : "MMM d, HH:mm", CultureInfo.InvariantCulture))
        : texts.Format("Level", game.Level);

    /// <summary>The key of the line that says how the server judged the score, or null for none.</summary>
    private (string? Key, Color4 Color) CheckLine(ScoreCheck check) => check switch
    {
        ScoreCheck.Unverified => ("Unverified", UnverifiedColor),
        ScoreCheck.Refused => ("RefusedByServer", RefusedColor),
        ScoreCheck.Kept => ("KeptNotRanked", UnverifiedColor),
        ScoreCheck.Verified => ("Verified", VerifiedColor),
        _ => (null, VerifiedColor),
    };
}
