using Mnemo.Game.Economy;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// The hearts follow the lives as they change: a lost heart stays in its place, empty, so the loss is
/// seen (the last one too, at no lives left); gained lives fill hearts and clear the empty ones.
/// </summary>
public sealed class LifeHearts : Script
{
    public Image?[] Hearts { get; set; } = Array.Empty<Image?>();
    public Picture? Full { get; set; }
    public Picture? Empty { get; set; }

    private int _lives = -1;

    protected override void OnFrame()
    {
        var lives = LifeManager.Instance?.LifeScore ?? 0;
        if (lives == _lives)
            return;
        var lost = _lives >= 0 && lives < _lives;
        for (var k = 0; k < Hearts.Length; k++)
        {
            if (Hearts[k] is not { } heart)
                continue;
            var filled = k < lives;
            heart.Picture = filled ? Full : Empty;
            // Heart 1 always shows; others while filled, or, just lost, as empty hearts.
            var shown = k == 0 || filled || (lost && k < _lives) || (lost && heart.Owner.ActiveSelf);
            if (heart.Owner.ActiveSelf != shown)
                heart.Owner.SetActive(shown);
        }
        _lives = lives;
    }
}
