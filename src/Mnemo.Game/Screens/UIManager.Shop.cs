using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Online;

namespace Mnemo.Game.Screens;

/// <summary>The shop refresh, the life display and the skin shop refresh after a record read.</summary>
public sealed partial class UIManager
{
    public const int LifePrice = ShopRules.LifePrice;
    public const int ScoreUpPrice = ShopRules.ScoreUpPrice;
    public const int HintPrice = ShopRules.HintPrice;
    public const int ReviewPrice = ShopRules.ReviewPrice;

    /// <summary>Shows each offer's available or unavailable form from the balance, the lives and the held flags.</summary>
    public void MenuShopUI()
    {
        var coins = CoinManager.Instance?.Coins ?? 0;
        var lives = LifeManager.Instance?.LifeScore ?? 0;
        var held = LifeManager.Instance;
        Offer(LifePlusButton, LifePlusButtonOff, ShopRules.LifeOffer(coins, lives), coins, LifePrice);
        Offer(ScoreUpButton, ScoreUpButtonOff, ShopRules.PowerUpOffer(coins, ScoreUpPrice, held?.BScoreUp == true), coins, ScoreUpPrice);
        Offer(HintButton, HintButtonOff, ShopRules.PowerUpOffer(coins, HintPrice, held?.BHint == true), coins, HintPrice);
        Offer(ReViewButton, ReViewButtonOff, ShopRules.PowerUpOffer(coins, ReviewPrice, held?.BReview == true), coins, ReviewPrice);
    }

    /// <summary>The life images by the current lives; at 3 lives the extra-life offer is unavailable.</summary>
    public void LifePlusButtonOffUI()
    {
        switch (LifeManager.Instance?.LifeScore)
        {
            case 1:
                Life1?.Owner.SetActive(true);
                Life2?.Owner.SetActive(false);
                Life3?.Owner.SetActive(false);
                break;
            case 2:
                Life1?.Owner.SetActive(true);
                Life2?.Owner.SetActive(true);
                Life3?.Owner.SetActive(false);
                break;
            case 3:
                Life1?.Owner.SetActive(true);
                Life2?.Owner.SetActive(true);
                Life3?.Owner.SetActive(true);
                LifePlusButton?.SetActive(false);
                LifePlusButtonOff?.SetActive(true);
                break;
        }
    }

    /// <summary>Shows the extra-life offer's available form, with no test.</summary>
    public void LifePlusButtonUI()
    {
        LifePlusButton?.SetActive(true);
        LifePlusButtonOff?.SetActive(false);
    }

    /// <summary>The skin shop after a record read: skin 0 shown as selected, the others by ownership.</summary>
    public void UISkin_Change()
    {
        var gm = GameManager.Instance;
        if (gm is null || gm.AllSkin_Select.Count < 5)
            return;
        gm.ShowSkinControls(0, gm.Owner.GetComponent<SignInOnClick>()?.UserInfo.skin);
    }

    private static void Offer(Platform.Core.SceneObject? available, Platform.Core.SceneObject? unavailable, OfferState state, int coins, int price)
    {
        var canBuy = state == OfferState.Affordable;
        available?.SetActive(canBuy);
        unavailable?.SetActive(!canBuy);
        // The unavailable form says why: how many coins are missing, that one is held, or that lives are full.
        var info = unavailable?.FindChild(unavailable.Name + "Info")?.GetComponent<Platform.Ui.Label>();
        if (info is not null && !canBuy)
        {
            info.Text = ShopRules.Reason(state, coins, price);
            info.Color = state == OfferState.TooExpensive ? Scenes.Theme.Danger : Scenes.Theme.Teal;
        }
    }
}
