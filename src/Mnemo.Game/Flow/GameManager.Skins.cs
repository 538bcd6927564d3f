using Mnemo.Game.Economy;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Flow;

/// <summary>The five picture sets, the active set and the skin shop's per-skin controls.</summary>
public sealed partial class GameManager
{
    public const int SkinPrice = ShopRules.SkinPrice;

    /// <summary>The text under a buy control the balance cannot pay for: "120 more coins needed".</summary>
    private const string CoinsNeededText = "CoinsNeeded";

    /// <summary>The label beside each buy control that says how many coins are missing.</summary>
    public const string SkinNeedName = "buyNeed";
    public const int PicturesPerSet = 19;

    /// <summary>The active picture set: entry k is shown for position k of the sequence.</summary>
    public List<Picture?> TileSprite => Tuning.Pictures;
    public List<Picture?> TileSprite_Default = new();
    public List<Picture?> TileSprite_Skin2 = new();
    public List<Picture?> TileSprite_Skin3 = new();
    public List<Picture?> TileSprite_Skin4 = new();
    public List<Picture?> TileSprite_Skin5 = new();

    public SceneObject? SkinContent => _screens?.SkinContent;
    public List<SceneObject> AllSkin_Select = new();
    public List<SceneObject> AllSkin_NonSelect = new();
    public List<SceneObject> AllSkin_Buy = new();

    /// <summary>Beside each buy control, the label of the coins still missing (entry k for skin k).</summary>
    public IReadOnlyList<Label> SkinNeeds => _screens?.SkinNeeds ?? [];

    /// <summary>The resource path of picture <paramref name="n"/> (1 to 19) of skin <paramref name="skin"/> (0 to 4).</summary>
    public static string PicturePath(int skin, int n) => $"numberImage/numberPic{skin + 1}/numberPic{skin + 1}_{n}";

    private List<Picture?> SetOf(int skin) => skin switch
    {
        0 => TileSprite_Default,
        1 => TileSprite_Skin2,
        2 => TileSprite_Skin3,
        3 => TileSprite_Skin4,
        _ => TileSprite_Skin5,
    };

    private void LoadSkins()
    {
        for (var n = 1; n <= PicturesPerSet; n++)
        {
            var first = Engine.LoadPicture(PicturePath(0, n), this);
            TileSprite_Default.Add(first);
            TileSprite.Add(first);
            TileSprite_Skin2.Add(Engine.LoadPicture(PicturePath(1, n), this));
            TileSprite_Skin3.Add(Engine.LoadPicture(PicturePath(2, n), this));
            TileSprite_Skin4.Add(Engine.LoadPicture(PicturePath(3, n), this));
            TileSprite_Skin5.Add(Engine.LoadPicture(PicturePath(4, n), this));
        }
        if (SkinContent is null)
            return;
        for (var i = 0; i < 5; i++)
            AllSkin_Select.Add(SkinContent.GetChild(i).GetChild(2));
        for (var i = 0; i < 5; i++)
            AllSkin_NonSelect.Add(SkinContent.GetChild(i).GetChild(3));
        for (var i = 0; i < 5; i++)
            AllSkin_Buy.Add(SkinContent.GetChild(i).GetChild(4));
    }

    private void CopySet(List<Picture?> set)
    {
        for (var i = 0; i < PicturesPerSet && i < set.Count; i++)
            TileSprite[i] = set[i];
    }

    private void Skin1_Select() => CopySet(TileSprite_Default);
    private void Skin2_Select() => CopySet(TileSprite_Skin2);
    private void Skin3_Select() => CopySet(TileSprite_Skin3);
    private void Skin4_Select() => CopySet(TileSprite_Skin4);
    private void Skin5_Select() => CopySet(TileSprite_Skin5);

    /// <summary>The index of the skin whose pictures are active, or -1.</summary>
    public int ActiveSkin
    {
        get
        {
            for (var s = 0; s < 5; s++)
                if (TileSprite.Count > 0 && SetOf(s).Count > 0 && ReferenceEquals(TileSprite[0], SetOf(s)[0]))
                    return s;
            return -1;
        }
    }

    /// <summary>Makes skin <paramref name="num"/> the active set and shows the skin shop's controls for it.</summary>
    public void UISkin_Change(int num)
    {
        switch (num)
        {
            case 0: Skin1_Select(); break;
            case 1: Skin2_Select(); break;
            case 2: Skin3_Select(); break;
            case 3: Skin4_Select(); break;
            case 4: Skin5_Select(); break;
        }
        ShowSkinControls(num, Owned);
    }

    /// <summary>A change of the balance: each buy control that is shown can be used exactly when the balance pays for a skin; hidden ones keep their state.</summary>
    private void RefreshSkinBuyButtons(int coins)
    {
        for (var i = 0; i < AllSkin_Buy.Count; i++)
        {
            var buy = AllSkin_Buy[i];
            if (buy.ActiveSelf)
                SetInteractable(buy, ShopRules.CanBuySkin(coins));
            SayMissing(i, coins);
        }
    }

    /// <summary>
    /// The skin shop's controls after a record read: skin 0 shows as selected and the others by the
    /// ownership the record gave; before the controls exist there is nothing to show.
    /// </summary>
    public void ShowSkinsAfterRecordRead()
    {
        if (AllSkin_Select.Count < 5)
            return;
        ShowSkinControls(0, Owned);
    }

    /// <summary>Shows the skin shop's controls for the set that is really active, without touching the pictures.</summary>
    public void RefreshSkinControls() => ShowSkinControls(ActiveSkin, Owned);

    /// <summary>"120 more coins needed" under a buy control that is shown and that the balance cannot pay for; nothing otherwise.</summary>
    private void SayMissing(int skin, int coins)
    {
        if (skin >= SkinNeeds.Count || skin >= AllSkin_Buy.Count)
            return;
        var (buy, need) = (AllSkin_Buy[skin], SkinNeeds[skin]);
        var missing = SkinPrice - coins;
        if (buy.ActiveSelf && missing > 0)
            need.ShowNumber(CoinsNeededText, missing);
        else
            need.Text = "";
    }

    /// <summary>
    /// The skin shop's controls, the one place that sets them: the active set shows as selected, an owned
    /// one can be used, any other can be bought exactly when the balance pays for it.
    /// </summary>
    public void ShowSkinControls(int active, bool[]? owned)
    {
        var coins = CoinManager.Instance?.Coins ?? 0;
        for (var i = 0; i < 5 && i < AllSkin_Select.Count; i++)
        {
            var isActive = i == active;
            var isOwned = owned is not null && i < owned.Length && owned[i];
            AllSkin_Select[i].SetActive(isActive);
            AllSkin_NonSelect[i].SetActive(!isActive && isOwned);
            AllSkin_Buy[i].SetActive(!isActive && !isOwned);
            if (!isActive && !isOwned)
                SetInteractable(AllSkin_Buy[i], ShopRules.CanBuySkin(coins));
            SayMissing(i, coins);
        }
    }

    /// <summary>
    /// Buys skin <paramref name="num"/>: 300 coins, owned from now on, and active at once. The skin is
    /// marked owned before the coins are taken, so that the one record write of the spending carries
    /// both: a purchase is stored whole or not at all, never as coins taken for a skin not given.
    /// </summary>
    public void Skin_Buy(int num)
    {
        var owned = Owned;
        if (owned is not null && num >= 0 && num < owned.Length)
            owned[num] = true;
        CoinManager.Instance?.AddCoins(-SkinPrice);
        UISkin_Change(num);
    }

    /// <summary>The skins the player owns (entry k for skin k), as the player's record holds them; handed over by the scene.</summary>
    public Func<bool[]?>? OwnedSkins { get; set; }

    private bool[]? Owned => OwnedSkins?.Invoke();

    internal static void SetInteractable(SceneObject control, bool on)
    {
        var button = control.GetComponent<Button>();
        if (button is not null)
            button.Interactable = on;
    }
}
