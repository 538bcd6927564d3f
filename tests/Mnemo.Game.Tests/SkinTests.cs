using System.Text.Json.Nodes;
using Mnemo.Game.Flow;

namespace Mnemo.Game.Tests;

/// <summary>The skin shop: buying and choosing a picture set, what the shop shows when it opens, and the pictures the tiles then show.</summary>
public sealed class SkinTests
{
    [Fact]
    public void A_skin_bought_mid_presentation_shows_from_the_next_tile_and_an_owned_one_is_chosen_for_free()
    {
        using var game = ShopSteps.Guest(coins: 300);
        game.PlayTo(level: 1);
        game.PlayLevel();
        game.Run(20); // into the level-start slide
        Assert.True(game.RunUntil(() => game.Sequence.countPics == 1, 120));
        var sequence = game.CurrentSequence;
        Assert.Equal(GameManager.PicturePath(0, 1), game.TileImage(sequence[0]).Picture!.Path);
        var coins = game.Coins.Coins;
        Assert.Equal(301, coins);

        // Buy skin 2 from the pause panel while the first tile of two still shows.
        game.OpenShop("StopButton");
        game.Tap("pauseSkins");
        Assert.Equal(new[] { "selected", "buy", "buy", "buy", "buy" }, game.SkinControls());
        game.TapObject(game.SkinBuy(2));
        Assert.Equal(coins - 300, game.Coins.Coins);
        Assert.Equal(new[] { "select", "buy(off)", "selected", "buy(off)", "buy(off)" }, game.SkinControls());
        Assert.True(game.SignIn.UserInfo.skin[2]);
        game.Tap("skinClose");
        game.CloseShop();

        Assert.True(game.RunUntil(() => game.Sequence.countPics == 2, 120));
        Assert.Equal(GameManager.PicturePath(2, 2), game.TileImage(sequence[1]).Picture!.Path);
        game.WaitForTaps();
        game.TapTile(sequence[0]);
        Assert.Equal(GameManager.PicturePath(2, 1), game.TileImage(sequence[0]).Picture!.Path); // the tap's reveal too

        // Back to the default set and again to skin 2, each through its select control: no coins change.
        coins = game.Coins.Coins;
        game.OpenShop("StopButton");
        game.Tap("pauseSkins");
        game.TapObject(game.SkinSelect(0));
        Assert.Equal(new[] { "selected", "buy(off)", "select", "buy(off)", "buy(off)" }, game.SkinControls());
        Assert.Equal(0, game.Manager.ActiveSkin);
        Assert.Equal(GameManager.PicturePath(0, 19), game.Manager.TileSprite[18]!.Path);
        game.TapObject(game.SkinSelect(2));
        Assert.Equal(2, game.Manager.ActiveSkin);
        Assert.Equal(coins, game.Coins.Coins);
        Assert.Empty(game.Database.Writes); // a guest's purchases are never stored
    }

    [Fact]
    public void The_skin_shop_opens_on_the_true_state_after_a_record_is_read()
    {
        using var game = new GameHarness();
        game.Database.Seed("users/Ann", """{"username":"Ann","usermoney":450,"skin":[true,true,false,true,false]}""");
        game.GameServices.NameOnSignIn = "Ann";
        game.Tap("ServicesLogin");
        Assert.True(game.RunUntil(() => game.Coins.Coins == 450, 60), "the record was not read");
        game.Run(2);

        game.Tap("skinsButton");
        Assert.Equal(new[] { "selected", "select", "buy", "select", "buy" }, game.SkinControls());
        game.TapObject(game.SkinSelect(3));
        Assert.Equal(3, game.Manager.ActiveSkin);
        game.Tap("skinClose");

        // A fresh read of the record shows skin 0 as chosen, but the tiles keep skin 3; opening the shop shows the truth.
        game.Screens.UISkin_Change();
        Assert.Equal("selected", game.SkinControl(0));
        game.Tap("skinsButton");
        Assert.Equal(new[] { "select", "select", "buy", "selected", "buy" }, game.SkinControls());

        // A signed-in purchase is stored in one write: the spending and the new skin together.
        var writes = game.Database.Writes.Count;
        game.TapObject(game.SkinBuy(4));
        var stored = game.Database.Writes.Skip(writes).Select(w => JsonNode.Parse(w.Json)!).ToArray();
        var one = Assert.Single(stored);
        Assert.Equal((150, true), ((int)one["usermoney"]!, (bool)one["skin"]![4]!));
        Assert.Equal(new[] { "select", "select", "buy(off)", "select", "selected" }, game.SkinControls());
    }

    [Fact]
    public void A_skin_the_balance_cannot_pay_for_says_how_many_coins_are_missing()
    {
        using var game = ShopSteps.Guest(coins: 180);
        game.Tap("skinsButton");
        game.Run(2);
        string Need(int skin) => game.SkinEntry(skin).FindChild(Flow.GameManager.SkinNeedName)!.GetComponent<Platform.Ui.Label>()!.Text;
        Assert.Equal("", Need(0)); // the set in use
        Assert.Equal("120 more coins needed", Need(1));

        game.SetBalance(300);
        game.Run();
        Assert.Equal("", Need(1));
        Assert.True(game.SkinBuy(1).GetComponent<Platform.Ui.Button>()!.Interactable);
    }

    [Fact]
    public void The_picture_sets_scene_shows_five_sets_and_leads_back_to_the_main_screens()
    {
        using var game = ShopSteps.Guest();
        game.Tap("charactersButton");
        // The way there fades to black like every scene change: a second of game time, no hard cut.
        game.RunSeconds(0.5);
        Assert.Equal(MnemoGame.MainScene, game.Engine.ActiveSceneName);
        Assert.InRange(game.Object("SceneFader").GetComponent<Platform.Ui.Panel>()!.Color.A, 0.2f, 0.8f);
        Assert.True(game.RunUntil(() => game.Engine.ActiveSceneName == MnemoGame.CharacterSelectionScene, 30));
        Assert.False(game.Shown("Canvas"));
        var content = game.Object("content");
        Assert.Equal(new[] { "set1", "set2", "set3", "set4", "set5" }, content.Children.Select(c => c.Name));
        for (var s = 0; s < 5; s++)
            Assert.Equal(GameManager.PicturePath(s, 1), content.GetChild(s).FindChild("pic1")!.GetComponent<Platform.Ui.Image>()!.Picture!.Path);
        game.RunSeconds(1.1); // the fade-in

        var clicks = game.Host.Audio.PlaysOf("button").Count();
        game.Tap("backButton");
        Assert.Equal(clicks + 1, game.Host.Audio.PlaysOf("button").Count());
        Assert.True(game.RunUntil(() => game.Engine.ActiveSceneName == MnemoGame.MainScene, 40));
        Assert.True(game.RunUntil(() => !game.Object("SceneFader").GetComponent<Platform.Ui.Panel>()!.BlocksPointer, 40));
        Assert.True(game.Shown("Canvas") && game.Shown("tapToStart") && game.Shown("MoneyHeader"));
        Assert.Single(game.Engine.AllObjects, o => o.Name == "GameManager");
        Assert.Single(game.Engine.AllObjects, o => o.Name == "Canvas");
        Assert.Equal("", string.Join(", ", PauseReloadTests.DeadReferences(game.Engine)));
        // The panels of the main scene as it stands now are the ones the services open.
        MnemoGame.CreatePresenter(game.Engine).ShowLeaderboard(new Platform.Online.LeaderboardPage([new(1, "ann", 4, false)], null, 1));
        game.Run();
        Assert.True(game.Shown("leaderboardScreen"));
        game.Tap("leaderboardClose");
        game.StartGame();
        game.PlayLevel();
    }
}
