using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Scenes;

/// <summary>The how-to-play cards: over the start screen's picture, beneath every panel.</summary>
internal sealed partial class MainSceneBuilder
{
    private HowToPlay? _howToPlay;

    private void BuildHowToPlay(SceneObject parent)
    {
        var root = _ui.Obj(parent, "howToPlay", 0, -130);
        var cards = root.AddComponent<HowToPlay>();
        // The card lets presses through where it has no button: the start screen stays fully usable beside it.
        var card = _ui.Panel(root, "howToPlayCard", 0, 0, 920, 460, Theme.Panel, blocks: false, outline: Theme.Accent, outlineWidth: 4);
        cards.card = card;
        cards.icon = _ui.Icon(card, "howToPlayIcon", "ui/hint", -370, -140, 96, Theme.Accent);
        cards.title = _ui.Text(card, "howToPlayTitle", "", 20, -140, 660, 90, Theme.HeadingSize - 20, Theme.Text, bold: true, align: TextAlign.Left);
        cards.body = _ui.Text(card, "howToPlayBody", "", 0, 0, 860, 150, Theme.CaptionSize + 2, Theme.Muted);
        for (var i = 0; i < HowToPlay.Cards.Length; i++)
            cards.dots.Add(_ui.Panel(card, "howToPlayDot" + i, -380 + i * 44, 160, 26, 26, Theme.PanelLight, radius: 13, blocks: false).GetComponent<Panel>()!);
        cards.dotOn = Theme.Accent;
        cards.dotOff = Theme.PanelLight;
        Ui.On(_ui.Button(card, "howToPlaySkip", 90, 160, 220, 90, Theme.PanelLight, "Skip", textSize: Theme.CaptionSize), cards.Skip);
        var next = _ui.Button(card, "howToPlayNext", 325, 160, 220, 90, Theme.Accent, "Next", ink: Theme.Ink, textSize: Theme.CaptionSize);
        Ui.On(next, cards.Next);
        cards.nextText = next.FindChild("howToPlayNextText")?.GetComponent<Label>();
        card.SetActive(false);
        _howToPlay = cards;
    }
}
