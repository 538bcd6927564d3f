using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Online;

namespace Mnemo.Game.Screens;

/// <summary>The shop refresh, the life display and the skin shop refresh after a record read.</summary>
public sealed partial class UIManager
{
    public const int LifePrice = 50;
    public const int ScoreUpPrice = 20;
    public const int HintPrice = 30;
    public const int ReviewPrice = 70;

    /// <summary>Shows each offer's available or unavailable form from the balance, the lives and the held flags.</summary>
    public void MenuShopUI()
    {
        var coins = CoinManager.Instance?.Coins ?? 0;
        var lives = LifeManager.Instance?.LifeScore ?? 0;
        var held = LifeManager.Instance;
        Offer(LifePlusButton, LifePlusButtonOff, !(coins < LifePrice || lives > 2));
        Offer(ScoreUpButton, ScoreUpButtonOff, coins >= ScoreUpPrice && held?.BScoreUp != true);
        Offer(HintButton, HintButtonOff, coins >= HintPrice && held?.BHint != true);
        Offer(ReViewButton, ReViewButtonOff, coins >= ReviewPrice && held?.BReview != true);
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
        var owned = gm.Owner.GetComponent<SignInOnClick>()?.UserInfo.skin;
        var coins = CoinManager.Instance?.Coins ?? 0;
        gm.AllSkin_Select[0].SetActive(true);
        gm.AllSkin_NonSelect[0].SetActive(false);
        gm.AllSkin_Buy[0].SetActive(false);
        for (var i = 1; i < 5; i++)
        {
            gm.AllSkin_Select[i].SetActive(false);
            if (owned is not null && owned[i])
            {
                gm.AllSkin_NonSelect[i].SetActive(true);
                gm.AllSkin_Buy[i].SetActive(false);
            }
            else
            {
                gm.AllSkin_NonSelect[i].SetActive(false);
                gm.AllSkin_Buy[i].SetActive(true);
                GameManager.SetInteractable(gm.AllSkin_Buy[i], coins >= GameManager.SkinPrice);
            }
        }
    }

    private static void Offer(Platform.Core.SceneObject? available, Platform.Core.SceneObject? unavailable, bool canBuy)
    {
        available?.SetActive(canBuy);
        unavailable?.SetActive(!canBuy);
    }
}
