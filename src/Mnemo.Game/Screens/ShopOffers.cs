using Mnemo.Game.Economy;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// The shop's offers and the life images as the screen manager's scene references show them: each
/// offer in its available or unavailable form from the balance, the lives and the held flags.
/// </summary>
public static class ShopOffers
{
    /// <summary>Shows each offer's available or unavailable form, and why an offer is unavailable.</summary>
    public static void Refresh(UIManager ui)
    {
        var coins = CoinManager.Instance?.Coins ?? 0;
        var held = LifeManager.Instance;
        var lives = held?.LifeScore ?? 0;
        var shop = ui.Shop;
        Offer(ui, shop?.Life, ShopRules.LifeOffer(coins, lives), coins, ShopRules.LifePrice);
        Offer(ui, shop?.ScoreUp, ShopRules.PowerUpOffer(coins, ShopRules.ScoreUpPrice, held?.BScoreUp == true), coins, ShopRules.ScoreUpPrice);
        Offer(ui, shop?.Hint, ShopRules.PowerUpOffer(coins, ShopRules.HintPrice, held?.BHint == true), coins, ShopRules.HintPrice);
        Offer(ui, shop?.Review, ShopRules.PowerUpOffer(coins, ShopRules.ReviewPrice, held?.BReview == true), coins, ShopRules.ReviewPrice);
    }

    /// <summary>The life images by the current lives; at 3 lives the extra-life offer is unavailable.</summary>
    public static void ShowLives(UIManager ui)
    {
        switch (LifeManager.Instance?.LifeScore)
        {
            case 1:
                ShowHearts(ui, true, false, false);
                break;
            case 2:
                ShowHearts(ui, true, true, false);
                break;
            case 3:
                ShowHearts(ui, true, true, true);
                ui.LifePlusButton?.SetActive(false);
                ui.LifePlusButtonOff?.SetActive(true);
                break;
        }
    }

    /// <summary>Shows the extra-life offer's available form, with no test.</summary>
    public static void ShowLifeOfferAvailable(UIManager ui)
    {
        ui.LifePlusButton?.SetActive(true);
        ui.LifePlusButtonOff?.SetActive(false);
    }

    private static void ShowHearts(UIManager ui, bool first, bool second, bool third)
    {
        ui.Life1?.Owner.SetActive(first);
        ui.Life2?.Owner.SetActive(second);
        ui.Life3?.Owner.SetActive(third);
    }

    private static void Offer(UIManager ui, OfferForms? forms, OfferState state, int coins, int price)
    {
        var canBuy = state == OfferState.Affordable;
        forms?.On.SetActive(canBuy);
        forms?.Off.SetActive(!canBuy);
        // The unavailable form says why: how many coins are missing, that one is held, or that lives are full.
        var info = forms?.OffInfo;
        if (info is not null && !canBuy)
        {
            if (ShopRules.Reason(state, coins, price) is ({ } key, var count))
                info.ShowText(key, LabelText.Number(count));
            info.Color = state == OfferState.TooExpensive ? ui.TooExpensiveColor : ui.UnavailableColor;
        }
    }
}
