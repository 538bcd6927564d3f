using System.Numerics;
using Mnemo.Game.Audio;
using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Scenes;

/// <summary>The shop (which doubles as the pause panel), the settings and the skin shop.</summary>
internal sealed partial class MainSceneBuilder
{
    /// <summary>The shop's list is laid out in its own units (570 wide) and shown larger.</summary>
    private const float ShopListScale = 1.5f;

    private void BuildShop()
    {
        var (root, card) = _ui.Modal(_canvas, "ShopUI", 960, 1560, 0);
        _uim.ShopUI = root;
        _pause.ShopUI = root;
        var menu = root.AddComponent<ShopMenu>();
        root.AddComponent<ShopPanel>();
        var shopIcon = _ui.Icon(card, "shopIcon", "ui/shop", -300, -690, 80, Theme.Accent);
        var title = _ui.Text(card, "shopTitle", ShopPanel.ShopTitle, 0, -690, 500, 110, Theme.HeadingSize, Theme.Text, bold: true);
        Ui.On(_ui.Button(card, "shopClose", 400, -690, 96, 96, Theme.PanelLight, icon: "ui/close", radius: 48), _pause.Toggle);

        var items = _ui.Obj(card, "ShopItems", 0, -60, 570, 700);
        items.LocalScale = new Vector3(ShopListScale, ShopListScale, 1);
        var list = items.AddComponent<GridLayout>();
        list.ConstraintCount = 1;
        list.CellSize = new Vector2(570, 120);
        list.Spacing = new Vector2(0, 14);
        _uim.ShopItems = items;

        (_uim.LifePlusButton, _uim.LifePlusButtonOff) = Offer(items, "LifePlus", "ui/heart", "Extra life", "Up to 3 lives", UIManager.LifePrice, menu.LifePlus);
        (_uim.ScoreUpButton, _uim.ScoreUpButtonOff) = Offer(items, "ScoreUp", "ui/scoreup", "Score +1", "One extra point", UIManager.ScoreUpPrice, menu.ScoreUp);
        (_uim.HintButton, _uim.HintButtonOff) = Offer(items, "Hint", "ui/hint", "Hint", "Shows the next tile", UIManager.HintPrice, menu.Hint);
        (_uim.ReViewButton, _uim.ReViewButtonOff) = Offer(items, "ReView", "ui/replay", "Replay", "Shows the sequence again", UIManager.ReviewPrice, menu.Review);

        var adRow = _ui.Obj(items, "ad");
        var adButton = _ui.Button(adRow, "adButton", 0, 0, 570, 120, Theme.AccentDim, radius: Theme.SmallRadius);
        _ui.Icon(adButton, "adIcon", "ui/video", -225, 0, 70, Theme.Accent);
        _ui.Text(adButton, "adName", "Watch a video", -40, -18, 300, 50, 34, Theme.Text, bold: true, align: TextAlign.Left).Owner.LocalPosition = new Vector3(-20, -18, 0);
        _ui.Text(adButton, "adInfo", "Earn 50 coins", -20, 24, 300, 40, 24, Theme.Muted, align: TextAlign.Left);
        _ui.Text(adButton, "adPrice", "+50", 215, 0, 120, 60, 40, Theme.Accent, bold: true);
        Ui.On(adButton, menu.WatchAd);
        _uim.ad = adRow;

        // The pause controls belong to the open pause panel, that is, to a game being played: they come
        // first, under the title, and the offers follow below them.
        var controls = _ui.Obj(card, "pauseControls", 0, -470);
        var panel = root.GetComponent<ShopPanel>()!;
        panel.pauseControls = controls;
        panel.title = title;
        panel.icon = shopIcon;
        panel.shopPicture = shopIcon.Picture;
        panel.pausePicture = _ui.Picture("ui/pause");
        panel.items = items;
        panel.shopItemsPosition = items.LocalPosition;
        panel.shopItemsScale = ShopListScale;
        panel.pauseItemsPosition = new Vector3(0, 250, 0);
        panel.pauseItemsScale = 1.35f;
        Ui.On(_ui.Button(controls, "resumeButton", 0, -60, 640, 130, Theme.Accent, "Resume", "ui/play", Theme.Ink, 56, 75), _pause.Toggle);
        Ui.On(_ui.Button(controls, "retryButton", -290, 100, 270, 110, Theme.PanelLight, "Retry", "ui/replay", textSize: 42), _pause.Retry);
        Ui.On(_ui.Button(controls, "menuButton", 0, 100, 270, 110, Theme.PanelLight, "Menu", "ui/back", textSize: 42), _pause.Menu);
        Ui.On(_ui.Button(controls, "pauseSkins", 290, 100, 270, 110, Theme.PanelLight, "Skins", "ui/skins", textSize: 42), _uim.SkinShopUI_Click, RefreshSkinShop);
        _ui.Text(controls, "shopCaption", "SHOP", 0, 215, 400, 50, Theme.CaptionSize, Theme.Muted, bold: true);
        root.SetActive(false);
    }

    private (SceneObject On, SceneObject Off) Offer(SceneObject list, string name, string icon, string title, string info, int price, Action buy)
    {
        var row = _ui.Obj(list, name + "Offer");
        SceneObject Form(string formName, bool available)
        {
            var face = available ? Theme.PanelLight : Theme.BackgroundDeep;
            // The unavailable form is a plain panel: it carries no purchase action.
            var b = available
                ? _ui.Button(row, formName, 0, 0, 570, 120, face, radius: Theme.SmallRadius)
                : _ui.Panel(row, formName, 0, 0, 570, 120, face, radius: Theme.SmallRadius);
            var ink = available ? Theme.Text : Theme.Muted;
            _ui.Icon(b, formName + "Icon", icon, -225, 0, 70, available ? Theme.Accent : Theme.Muted);
            _ui.Text(b, formName + "Name", title, -20, -20, 300, 50, 34, ink, bold: true, align: TextAlign.Left);
            _ui.Text(b, formName + "Info", info, -20, 24, 300, 40, 24, Theme.Muted, align: TextAlign.Left);
            var pricePill = _ui.Panel(b, formName + "Price", 205, 0, 140, 70, available ? Theme.Accent : Theme.PanelLight, radius: 35, blocks: false);
            _ui.Icon(pricePill, formName + "Coin", "ui/coin", -40, 0, 44, available ? Color4.White : Theme.Muted);
            _ui.Text(pricePill, formName + "Amount", price.ToString(System.Globalization.CultureInfo.InvariantCulture), 18, 0, 80, 60, 34, available ? Theme.Ink : Theme.Muted, bold: true);
            if (available)
                Ui.On(b, buy);
            return b;
        }
        var on = Form(name + "Button", available: true);
        var off = Form(name + "ButtonOff", available: false);
        off.SetActive(false);
        return (on, off);
    }

    private static readonly string[] SkinNames = { "Classic", "Dice", "Roman", "Neon", "Gems" };

    private void BuildSkinShop()
    {
        var (root, card) = _ui.Modal(_canvas, "SkinShop", 980, 1640, 0);
        _uim.SkinShop = root;
        _pause.Skinshopui = root;
        _ui.Text(card, "skinTitle", "SKINS", 0, -730, 600, 110, Theme.HeadingSize, Theme.Text, bold: true);
        Ui.On(_ui.Button(card, "skinClose", 410, -730, 96, 96, Theme.PanelLight, icon: "ui/close", radius: 48), _pause.CloseSkinShop);

        var content = _ui.Obj(card, "SkinContent", 0, 40);
        var list = content.AddComponent<GridLayout>();
        list.ConstraintCount = 1;
        list.CellSize = new Vector2(900, 250);
        list.Spacing = new Vector2(0, 24);
        _gm.SkinContent = content;
        for (var s = 0; s < 5; s++)
        {
            var skin = s;
            var entry = _ui.Obj(content, "skin" + (s + 1));
            _ui.Panel(entry, "card", 0, 0, 900, 250, Theme.PanelLight, radius: Theme.SmallRadius, blocks: false);
            var preview = _ui.Obj(entry, "preview", -250, 0, 380, 150);
            for (var n = 1; n <= 3; n++)
            {
                var pic = _ui.Obj(preview, "pic" + n, -130 + (n - 1) * 130, 10, 120, 120).AddComponent<Image>();
                pic.Picture = _ui.Picture(GameManager.PicturePath(s, n));
            }
            _ui.Text(preview, "name", SkinNames[s], 0, -100, 380, 44, Theme.CaptionSize - 2, Theme.Muted, bold: true);
            var selected = _ui.Panel(entry, "selected", 270, 0, 280, 110, Theme.Success.WithAlpha(0.18f), radius: 55, blocks: false, outline: Theme.Success);
            _ui.Icon(selected, "selectedIcon", "ui/check", -80, 0, 56, Theme.Success);
            _ui.Text(selected, "selectedText", "IN USE", 30, 0, 180, 70, 38, Theme.Success, bold: true);
            Ui.On(_ui.Button(entry, "select", 270, 0, 280, 110, Theme.Teal, "USE", ink: Theme.Ink, radius: 55), () => _gm.UISkin_Change(skin));
            var buy = _ui.Button(entry, "buy", 270, 0, 280, 110, Theme.Accent, radius: 55);
            _ui.Icon(buy, "buyCoin", "ui/coin", -70, 0, 60);
            _ui.Text(buy, "buyPrice", GameManager.SkinPrice.ToString(System.Globalization.CultureInfo.InvariantCulture), 30, 0, 160, 70, 44, Theme.Ink, bold: true);
            Ui.On(buy, () => _gm.Skin_Buy(skin));
        }
        root.SetActive(false);
    }

    /// <summary>The skin shop shows the truth when it opens: the active set selected, the others by ownership.</summary>
    private void RefreshSkinShop()
    {
        var gm = GameManager.Instance;
        if (gm is not null)
            gm.RefreshSkinControls();
    }
}
