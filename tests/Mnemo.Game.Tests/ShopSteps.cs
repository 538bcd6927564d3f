using System.Numerics;
using Mnemo.Game.Flow;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Tests;

/// <summary>The player's steps around the shop, the skin shop and the pause panel, and the checks the shop, skin and pause tests share.</summary>
internal static class ShopSteps
{
    /// <summary>A guest whose balance is <paramref name="coins"/>: the guest's 200, then the difference through the coin holder.</summary>
    public static GameHarness Guest(int coins = 200, int seed = 1, Platform.Storage.IPreferences? preferences = null)
    {
        var game = new GameHarness(seed, preferences);
        game.PlayAsGuest();
        game.SetBalance(coins);
        return game;
    }

    public static void SetBalance(this GameHarness game, int coins)
    {
        if (coins != game.Coins.Coins)
            game.Coins.AddCoins(coins - game.Coins.Coins);
    }

    public static bool Shown(this GameHarness game, string name) => game.Object(name).ActiveInHierarchy;

    public static bool ShownSelf(this GameHarness game, string name) => game.Object(name).ActiveSelf;

    public static float TimeScale(this GameHarness game) => game.Engine.Time.TimeScale;

    /// <summary>Opens the shop (the pause panel during play) with <paramref name="control"/>.</summary>
    public static void OpenShop(this GameHarness game, string control = "HeaderShop")
    {
        game.Tap(control);
        Assert.True(game.Shown("ShopUI"), $"{control} did not open the shop");
    }

    public static void CloseShop(this GameHarness game)
    {
        game.Tap("shopClose");
        Assert.False(game.ShownSelf("ShopUI"), "the shop did not close");
    }

    /// <summary>Opens the shop, taps one purchase, closes it again.</summary>
    public static void Buy(this GameHarness game, string offer)
    {
        game.OpenShop();
        game.Tap(offer + "Button");
        game.CloseShop();
    }

    /// <summary>Entry <paramref name="skin"/> (0 to 4) of the skin shop.</summary>
    public static SceneObject SkinEntry(this GameHarness game, int skin) => game.Manager.SkinContent!.GetChild(skin);

    public static SceneObject SkinSelected(this GameHarness game, int skin) => game.SkinEntry(skin).GetChild(2);

    public static SceneObject SkinSelect(this GameHarness game, int skin) => game.SkinEntry(skin).GetChild(3);

    public static SceneObject SkinBuy(this GameHarness game, int skin) => game.SkinEntry(skin).GetChild(4);

    public static bool Interactable(SceneObject control) => control.GetComponent<Button>()!.Interactable;

    /// <summary>Which of a skin's three controls show: "selected", "select" or "buy" (exactly one is expected).</summary>
    public static string SkinControl(this GameHarness game, int skin)
    {
        var shown = new List<string>();
        if (game.SkinSelected(skin).ActiveSelf)
            shown.Add("selected");
        if (game.SkinSelect(skin).ActiveSelf)
            shown.Add("select");
        if (game.SkinBuy(skin).ActiveSelf)
            shown.Add(Interactable(game.SkinBuy(skin)) ? "buy" : "buy(off)");
        return string.Join("+", shown);
    }

    public static string[] SkinControls(this GameHarness game) => Enumerable.Range(0, 5).Select(game.SkinControl).ToArray();

    /// <summary>Taps a control of the skin shop, which shares its name with the other entries' controls.</summary>
    public static void TapObject(this GameHarness game, SceneObject target)
    {
        Assert.True(target.ActiveInHierarchy, $"'{target.Name}' is not there to tap.");
        game.Host.Tap(target);
    }

    public static Vector3 GridPosition(this GameHarness game) => game.Object("groupObject").LocalPosition;

    public static Image TileImage(this GameHarness game, int tile) => game.Object("tile" + tile).GetComponent<Image>()!;

    /// <summary>Runs until <paramref name="condition"/>, checking on every frame that no second presentation ever runs ahead of the sequence.</summary>
    public static bool RunWatched(this GameHarness game, Func<bool> condition, int maxFrames = 600) =>
        game.RunUntil(() =>
        {
            Assert.True(game.Sequence.countPics <= game.Judge.numberOfHit,
                $"countPics {game.Sequence.countPics} passed numberOfHit {game.Judge.numberOfHit}");
            return condition();
        }, maxFrames);

    /// <summary>From the start screen: starts a game and waits until level <paramref name="level"/> is shown and open to taps.</summary>
    public static void PlayTo(this GameHarness game, int level)
    {
        if (game.Manager.GameState != GameState.Playing)
            game.StartGame();
        while (true)
        {
            game.WaitForTaps();
            if (game.Judge.numberOfHit >= level)
                return;
            game.PlayLevel();
        }
    }
}
