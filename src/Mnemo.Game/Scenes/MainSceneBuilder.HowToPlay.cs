using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;
using L = Mnemo.Game.Scenes.Layout.HowToPlay;

namespace Mnemo.Game.Scenes;

/// <summary>The how-to-play cards: over the start screen's picture, beneath every panel.</summary>
internal sealed partial class MainSceneBuilder
{
    /// <summary>Set once the cards are built; the settings panel's button opens them when clicked.</summary>
    private HowToPlay? _howToPlay;

    /// <summary>Builds the cards, hidden until they are opened or shown by themselves on the first run.</summary>
    private HowToPlay BuildHowToPlay(SceneObject parent)
    {
        var root = _ui.Obj(parent, "howToPlay", y: L.Y);
        var cards = root.AddComponent<HowToPlay>();
        // The screen behind dims while the cards are up, so that the eye goes to them; it lets presses
        // through as the card does. Large enough to cover the canvas wherever the layout puts the cards.
        cards.Dim = _ui.Panel(root, new PanelSpec
        {
            Name = "howToPlayDim", Width = 3 * Layout.CanvasWidth, Height = 3 * Layout.CanvasHeight, Color = Theme.Dim,
            Radius = Theme.NoRadius, BlocksPointer = false,
        });
        cards.Dim.SetActive(false);
        // The card lets presses through where it has no button: the start screen stays fully usable beside it.
        var card = _ui.Panel(root, new PanelSpec
        {
            Name = "howToPlayCard", Width = L.CardWidth, Height = L.CardHeight, Color = Theme.Panel, BlocksPointer = false,
            Outline = Theme.Accent, OutlineWidth = L.OutlineWidth,
        });
        cards.CardPanel = card;
        cards.Icon = _ui.Icon(card, new IconSpec
        {
            Name = "howToPlayIcon", Picture = "ui/hint", X = L.IconX, Y = L.TitleY, Size = L.IconSize, Tint = Theme.Accent,
        });
        cards.Title = _ui.Text(card, new TextSpec
        {
            Name = "howToPlayTitle", Text = "", X = L.TitleX, Y = L.TitleY, Width = L.TitleWidth, Height = L.TitleHeight,
            Size = L.TitleSize, Color = Theme.Text, Bold = true, Align = TextAlign.Left,
        });
        cards.Body = _ui.Text(card, new TextSpec
        {
            Name = "howToPlayBody", Text = "", Width = L.BodyWidth, Height = L.BodyHeight, Size = L.BodySize, Color = Theme.Muted,
        });
        for (var i = 0; i < HowToPlay.Cards.Length; i++)
        {
            var dot = _ui.Panel(card, new PanelSpec
            {
                Name = "howToPlayDot" + i, X = L.FirstDotX + i * L.DotStep, Y = L.ControlsY, Width = L.DotSize, Height = L.DotSize,
                Color = Theme.PanelLight, Radius = L.DotSize / 2, BlocksPointer = false,
            });
            cards.Dots.Add(dot.GetComponent<Panel>()!);
        }
        cards.DotOn = Theme.Accent;
        cards.DotOff = Theme.PanelLight;
        Ui.On(_ui.Button(card, new ButtonSpec
        {
            Name = "howToPlaySkip", X = L.SkipX, Y = L.ControlsY, Width = L.ButtonWidth, Height = L.ButtonHeight,
            Face = Theme.PanelLight, Caption = "Skip", TextSize = Theme.CaptionSize,
        }), cards.Skip);
        var next = _ui.Button(card, new ButtonSpec
        {
            Name = "howToPlayNext", X = L.NextX, Y = L.ControlsY, Width = L.ButtonWidth, Height = L.ButtonHeight,
            Face = Theme.Accent, Caption = "Next", Ink = Theme.Ink, TextSize = Theme.CaptionSize,
        }, out var caption);
        cards.NextText = caption;
        Ui.On(next, cards.Next);
        card.SetActive(false);
        return cards;
    }
}
