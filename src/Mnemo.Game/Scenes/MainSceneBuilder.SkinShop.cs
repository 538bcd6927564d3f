using System.Globalization;
using System.Numerics;
using Mnemo.Game.Flow;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;
using L = Mnemo.Game.Scenes.Layout.SkinShop;

namespace Mnemo.Game.Scenes;

/// <summary>The skin shop: one entry per picture set, with a preview and its control (in use, use, or buy).</summary>
internal sealed partial class MainSceneBuilder
{
    private static readonly string[] SkinNames = { "SkinClassic", "SkinDice", "SkinRoman", "SkinNeon", "SkinGems" };

    /// <summary>Builds the skin shop, hidden; the game manager's skin code sets the entries' controls.</summary>
    private BuiltSkinShop BuildSkinShop()
    {
        var (root, card, _, _) = _ui.Card(_canvas, new CardSpec
        {
            Name = "SkinShop", Prefix = "skin", TitleKey = "SkinsTitle", Width = L.CardWidth, Height = L.CardHeight,
            TitleY = L.TitleY, TitleWidth = L.TitleWidth, TitleHeight = L.TitleHeight, CloseX = L.CloseX,
        }, _pause.CloseSkinShop);

        var content = _ui.Obj(card, "SkinContent", y: L.ListY);
        var list = content.AddComponent<GridLayout>();
        list.ConstraintCount = 1;
        list.CellSize = new Vector2(L.EntryWidth, L.EntryHeight);
        list.Spacing = new Vector2(0, L.EntrySpacing);
        var needs = new Label[SkinNames.Length];
        for (var s = 0; s < SkinNames.Length; s++)
            needs[s] = BuildSkinEntry(content, s);
        root.SetActive(false);
        return new BuiltSkinShop(root, content, needs);
    }

    /// <summary>One skin's entry; returns its label of the coins still missing.</summary>
    private Label BuildSkinEntry(SceneObject content, int skin)
    {
        var entry = _ui.Obj(content, "skin" + (skin + 1));
        _ui.Panel(entry, new PanelSpec
        {
            Name = "card", Width = L.EntryWidth, Height = L.EntryHeight, Color = Theme.PanelLight, Radius = Theme.SmallRadius,
            BlocksPointer = false,
        });
        var preview = _ui.Obj(entry, "preview", x: L.PreviewX, width: L.PreviewWidth, height: L.PreviewHeight);
        for (var n = 1; n <= L.PicturesShown; n++)
        {
            var x = L.FirstPictureX + (n - 1) * L.PictureStep;
            var pic = _ui.Obj(preview, "pic" + n, x, L.PictureY, L.PictureSize, L.PictureSize).AddComponent<Image>();
            pic.Picture = _ui.Picture(GameManager.PicturePath(skin, n));
        }
        _ui.Text(preview, new TextSpec
        {
            Name = "name", Key = SkinNames[skin], Y = L.NameY, Width = L.PreviewWidth, Height = L.NameHeight,
            Size = L.NameSize, Color = Theme.Muted, Bold = true,
        });

        // The three controls share one place; the skin code shows one of them.
        var selected = _ui.Panel(entry, new PanelSpec
        {
            Name = "selected", X = L.ControlX, Width = L.ControlWidth, Height = L.ControlHeight,
            Color = Theme.SuccessWash, Radius = L.ControlHeight / 2, BlocksPointer = false, Outline = Theme.Success,
        });
        _ui.Icon(selected, new IconSpec
        {
            Name = "selectedIcon", Picture = "ui/check", X = L.SelectedIconX, Size = L.SelectedIconSize, Tint = Theme.Success,
        });
        _ui.Text(selected, new TextSpec
        {
            Name = "selectedText", Key = "InUse", X = L.SelectedTextX, Width = L.SelectedTextWidth, Height = L.ControlTextHeight,
            Size = L.SelectedTextSize, Color = Theme.Success, Bold = true,
        });
        Ui.On(_ui.Button(entry, new ButtonSpec
        {
            Name = "select", X = L.ControlX, Width = L.ControlWidth, Height = L.ControlHeight,
            Face = Theme.Teal, Caption = "Use", Ink = Theme.Ink, Radius = L.ControlHeight / 2,
        }), () => _gm.UISkin_Change(skin));
        var buy = _ui.Button(entry, new ButtonSpec
        {
            Name = "buy", X = L.ControlX, Width = L.ControlWidth, Height = L.ControlHeight,
            Face = Theme.Accent, Radius = L.ControlHeight / 2,
        });
        _ui.Icon(buy, new IconSpec { Name = "buyCoin", Picture = "ui/coin", X = L.BuyCoinX, Size = L.BuyCoinSize });
        _ui.Text(buy, new TextSpec
        {
            Name = "buyPrice", Text = GameManager.SkinPrice.ToString(CultureInfo.InvariantCulture), X = L.BuyPriceX,
            Width = L.BuyPriceWidth, Height = L.ControlTextHeight, Size = L.BuyPriceSize, Color = Theme.Ink, Bold = true,
        });
        Ui.On(buy, () => _gm.Skin_Buy(skin));
        // Under a buy control the balance cannot pay for: how many coins are still missing, as the shop says.
        return _ui.Text(entry, new TextSpec
        {
            Name = GameManager.SkinNeedName, X = L.NeedX, Y = L.NeedY, Width = L.NeedWidth, Height = L.NeedHeight,
            Size = Theme.MinTextSize, Color = Theme.Danger,
        });
    }

    /// <summary>The skin shop shows the truth when it opens: the active set selected, the others by ownership.</summary>
    private void RefreshSkinShop()
    {
        var gm = GameManager.Instance;
        if (gm is not null)
            gm.RefreshSkinControls();
    }
}
