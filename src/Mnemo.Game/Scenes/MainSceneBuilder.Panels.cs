using System.Globalization;
using System.Numerics;
using Mnemo.Game.Economy;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;
using L = Mnemo.Game.Scenes.Layout.Shop;

namespace Mnemo.Game.Scenes;

/// <summary>The shop, which doubles as the pause panel.</summary>
internal sealed partial class MainSceneBuilder
{
    /// <summary>Builds the shop, hidden: the title row, the pause controls, and the list of offers.</summary>
    private BuiltShop BuildShop()
    {
        var shop = _ui.Card(_canvas, new CardSpec
        {
            Name = "ShopUI", Prefix = "shop", TitleKey = ShopPanel.ShopTitle, Width = L.CardWidth, Height = L.CardHeight,
            TitleY = L.TitleY, TitleWidth = L.TitleWidth, TitleHeight = L.TitleHeight, CloseX = L.CloseX,
            Icon = "ui/shop", IconName = "shopIcon", IconX = L.TitleIconX, IconSize = L.TitleIconSize,
        }, root =>
        {
            root.AddComponent<ShopMenu>();
            root.AddComponent<ShopPanel>();
            return _pause.Toggle;
        });
        var (root, card, shopIcon, title) = (shop.Root, shop.Card, shop.Icon!, shop.Title);
        var menu = root.GetRequiredComponent<ShopMenu>();
        (menu.Display, menu.RequestAd) = (_uim, _adController.OnBtnViewAdClicked);
        var panel = root.GetRequiredComponent<ShopPanel>();

        // The pause controls come before the offers in the card, as they read, so that Tab walks them first.
        var controls = _ui.Obj(card, "pauseControls", y: L.PauseControlsY);
        var items = _ui.Obj(card, "ShopItems", y: L.ListY, width: UIManager.ShopItemsStartSize.X, height: UIManager.ShopItemsStartSize.Y);
        items.LocalScale = new Vector3(L.ListScale, L.ListScale, 1);
        var list = items.AddComponent<GridLayout>();
        list.ConstraintCount = 1;
        list.CellSize = new Vector2(L.RowWidth, L.RowHeight);
        list.Spacing = new Vector2(0, L.RowSpacing);

        var life = Offer(items, new OfferSpec
        {
            Name = "LifePlus", Icon = "ui/heart", Title = "OfferLife", Info = "OfferLifeInfo", Price = ShopRules.LifePrice, Buy = menu.LifePlus,
        });
        var scoreUp = Offer(items, new OfferSpec
        {
            Name = "ScoreUp", Icon = "ui/scoreup", Title = "OfferScoreUp", Info = "OfferScoreUpInfo", Price = ShopRules.ScoreUpPrice, Buy = menu.ScoreUp,
        });
        var hint = Offer(items, new OfferSpec
        {
            Name = "Hint", Icon = "ui/hint", Title = "OfferHint", Info = "OfferHintInfo", Price = ShopRules.HintPrice, Buy = menu.Hint,
        });
        var review = Offer(items, new OfferSpec
        {
            Name = "ReView", Icon = "ui/replay", Title = "OfferReplay", Info = "OfferReplayInfo", Price = ShopRules.ReviewPrice, Buy = menu.Review,
        });
        var ad = AdOffer(items, menu.WatchAd);

        // The pause controls belong to the open pause panel, that is, to a game being played: they come
        // first, under the title, and the offers follow below them.
        panel.PauseControls = controls;
        panel.Title = title;
        panel.Icon = shopIcon;
        panel.ShopPicture = shopIcon.Picture;
        panel.PausePicture = _ui.Picture("ui/pause");
        panel.Items = items;
        panel.ShopItemsPosition = items.LocalPosition;
        panel.ShopItemsScale = L.ListScale;
        panel.PauseItemsPosition = new Vector3(0, L.PauseListY, 0);
        panel.PauseItemsScale = L.PauseListScale;
        _pause.resumeButton = Ui.On(_ui.Button(controls, new ButtonSpec
        {
            Name = "resumeButton", Y = L.ResumeY, Width = L.ResumeWidth, Height = L.ResumeHeight, Face = Theme.Accent,
            Caption = "Resume", Icon = "ui/play", Ink = Theme.Ink, TextSize = L.ResumeTextSize, Radius = L.ResumeRadius,
        }), _pause.Toggle);
        Ui.On(PauseButton(controls, "retryButton", "Retry", "ui/replay", -L.PauseButtonStep), _pause.Retry);
        Ui.On(PauseButton(controls, "menuButton", "Menu", "ui/back", x: 0), _pause.Menu);
        Ui.On(PauseButton(controls, "pauseSkins", "Skins", "ui/skins", L.PauseButtonStep), _uim.SkinShopUI_Click, RefreshSkinShop);
        _ui.Text(controls, new TextSpec
        {
            Name = "shopCaption", Key = "ShopCaption", Y = L.ShopCaptionY, Width = L.ShopCaptionWidth, Height = L.ShopCaptionHeight,
            Size = Theme.CaptionSize, Color = Theme.Muted, Bold = true,
        });
        root.SetActive(false);
        return new BuiltShop(root, items, life, scoreUp, hint, review, ad);
    }

    private SceneObject PauseButton(SceneObject controls, string name, string caption, string icon, float x) =>
        _ui.Button(controls, new ButtonSpec
        {
            Name = name, X = x, Y = L.PauseButtonsY, Width = L.PauseButtonWidth, Height = L.PauseButtonHeight,
            Face = Theme.PanelLight, Caption = caption, Icon = icon, TextSize = L.PauseButtonTextSize,
        });

    /// <summary>The ad-for-coins row; it has one form, always available.</summary>
    private SceneObject AdOffer(SceneObject list, Action watch)
    {
        var adRow = _ui.Obj(list, "ad");
        var adButton = _ui.Button(adRow, new ButtonSpec
        {
            Name = "adButton", Width = L.RowWidth, Height = L.RowHeight, Face = Theme.AccentDim, Radius = Theme.SmallRadius,
        });
        _ui.Icon(adButton, new IconSpec
        {
            Name = "adIcon", Picture = "ui/video", X = L.OfferIconX, Size = L.OfferIconSize, Tint = Theme.Accent,
        });
        _ui.Text(adButton, new TextSpec
        {
            Name = "adName", Key = "AdOffer", X = L.OfferTextX, Y = L.AdNameY, Width = L.OfferTextWidth, Height = L.OfferNameHeight,
            Size = L.OfferNameSize, Color = Theme.Text, Bold = true, Align = TextAlign.Left,
        });
        _ui.Text(adButton, new TextSpec
        {
            Name = "adInfo", Key = "AdOfferInfo", X = L.OfferTextX, Y = L.OfferInfoY, Width = L.OfferTextWidth, Height = L.OfferInfoHeight,
            Size = L.OfferInfoSize, Color = Theme.Muted, Align = TextAlign.Left,
        });
        _ui.Text(adButton, new TextSpec
        {
            Name = "adPrice", Text = "+50", X = L.AdPriceX, Width = L.AdPriceWidth, Height = L.AdPriceHeight,
            Size = L.AdPriceSize, Color = Theme.Accent, Bold = true,
        });
        Ui.On(adButton, watch);
        return adRow;
    }

    private OfferForms Offer(SceneObject list, OfferSpec offer)
    {
        var row = _ui.Obj(list, offer.Name + "Offer");
        Label? info = null;
        SceneObject Form(string formName, bool available)
        {
            var face = available ? Theme.PanelLight : Theme.BackgroundDeep;
            // The unavailable form is a plain panel: it carries no purchase action.
            var b = available
                ? _ui.Button(row, new ButtonSpec { Name = formName, Width = L.RowWidth, Height = L.RowHeight, Face = face, Radius = Theme.SmallRadius })
                : _ui.Panel(row, new PanelSpec
                {
                    Name = formName, Width = L.RowWidth, Height = L.RowHeight, Color = face, Radius = Theme.SmallRadius,
                });
            var ink = available ? Theme.Text : Theme.Muted;
            _ui.Icon(b, new IconSpec
            {
                Name = formName + "Icon", Picture = offer.Icon, X = L.OfferIconX, Size = L.OfferIconSize,
                Tint = available ? Theme.Accent : Theme.Muted,
            });
            _ui.Text(b, new TextSpec
            {
                Name = formName + "Name", Key = offer.Title, X = L.OfferTextX, Y = L.OfferNameY, Width = L.OfferTextWidth,
                Height = L.OfferNameHeight, Size = L.OfferNameSize, Color = ink, Bold = true, Align = TextAlign.Left,
            });
            info = _ui.Text(b, new TextSpec
            {
                Name = formName + "Info", Key = offer.Info, X = L.OfferTextX, Y = L.OfferInfoY, Width = L.OfferTextWidth,
                Height = L.OfferInfoHeight, Size = L.OfferInfoSize, Color = Theme.Muted, Align = TextAlign.Left,
            });
            var pricePill = _ui.Panel(b, new PanelSpec
            {
                Name = formName + "Price", X = L.PriceX, Width = L.PriceWidth, Height = L.PriceHeight,
                Color = available ? Theme.Accent : Theme.PanelLight, Radius = L.PriceHeight / 2, BlocksPointer = false,
            });
            _ui.Icon(pricePill, new IconSpec
            {
                Name = formName + "Coin", Picture = "ui/coin", X = L.PriceCoinX, Size = L.PriceCoinSize,
                Tint = available ? Color4.White : Theme.Muted,
            });
            _ui.Text(pricePill, new TextSpec
            {
                Name = formName + "Amount", Text = offer.Price.ToString(CultureInfo.InvariantCulture), X = L.PriceAmountX,
                Width = L.PriceAmountWidth, Height = L.PriceAmountHeight, Size = L.OfferNameSize,
                Color = available ? Theme.Ink : Theme.Muted, Bold = true,
            });
            if (available)
                Ui.On(b, offer.Buy);
            return b;
        }
        var on = Form(offer.Name + "Button", available: true);
        var off = Form(offer.Name + "ButtonOff", available: false);
        off.SetActive(false);
        return new OfferForms(on, off, info!);
    }
}
