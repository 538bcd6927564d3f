using Microsoft.Extensions.Logging;
using Mnemo.Testing;

namespace Mnemo.Game.Tests;

/// <summary>The stored player record of a game-services player: loaded after sign-in, written after every change.</summary>
public sealed class OnlineRecordTests
{
    private const string P = OnlineSteps.Player;

    /// <summary>A well-formed record loads exactly as stored: no default replaces a zero balance, skin 1 is not forced on.</summary>
    [Theory]
    [InlineData("""{"username":"Player","usermoney":0,"skin":[true,false,false,false,false]}""", 0, new[] { true, false, false, false, false })]
    [InlineData("""{"username":"Player","usermoney":75,"skin":[false,false,false,false,false]}""", 75, new[] { false, false, false, false, false })]
    [InlineData("""{"username":"Player","usermoney":"120","skin":[true,false,true,false,true]}""", 120, new[] { true, false, true, false, true })]
    [InlineData("""{"username":"Player","usermoney":" -5 ","skin":["TRUE"," false ",true,"False",false]}""", -5, new[] { true, false, true, false, false })]
    public void A_returning_player_gets_the_stored_record(string stored, int coins, bool[] skins)
    {
        using var game = new GameHarness();
        game.Database.Seed(OnlineSteps.RecordPath(), stored);
        game.SignInReturning();

        Assert.Equal(coins, game.Coins.Coins);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Screens.MoneyScore!.Text);
        Assert.Equal(skins, game.Skins());
        Assert.Equal(P, game.Screens.ID!.Text);
        Assert.Equal(new[] { OnlineSteps.RecordPath(), OnlineSteps.RecordPath() }, game.Database.Reads);
        Assert.Empty(game.Database.Writes); // loading writes nothing back
        Assert.Empty(game.LogLines(LogLevel.Error));
        Assert.Equal(new[] { "I: 서비스로그인 성공!! ", "I: 클라우드 인증중..", "I: 데이터 읽어오기", "I: 데이터 있음", "I: task Completed" }, game.SignInLog());
        // The skin shop follows the loaded flags: skin 1 shown as selected, the others by ownership.
        for (var s = 1; s < 5; s++)
            Assert.Equal(skins[s] ? "select" : coins >= 300 ? "buy" : "buy(off)", game.SkinControl(s));
    }

    /// <summary>
    /// A stored record that lacks a member or holds a value that does not parse: that member keeps a new
    /// record's value, the rest loads, one error is logged and nothing throws.
    /// </summary>
    [Theory]
    [InlineData("""{"usermoney":80,"skin":[true,true,false,false,false]}""", "Player", 80, "TTFFF")]
    [InlineData("""{"username":"Player","skin":[false,true,false,false,false]}""", "Player", 200, "FTFFF")]
    [InlineData("""{"username":"Player","usermoney":80}""", "Player", 80, "TFFFF")]
    [InlineData("""{"username":"Player","usermoney":true,"skin":[true,true,true,true,true]}""", "Player", 200, "TTTTT")]
    [InlineData("""{"username":"Player","usermoney":12.5,"skin":[true,true,true,true,true]}""", "Player", 200, "TTTTT")]
    [InlineData("""{"username":"Player","usermoney":1e3,"skin":[true,true,true,true,true]}""", "Player", 200, "TTTTT")]
    [InlineData("""{"username":"Player","usermoney":99999999999,"skin":[false,true,false,false,false]}""", "Player", 200, "FTFFF")]
    [InlineData("""{"username":"Player","usermoney":"12 coins","skin":[false,true,false,false,false]}""", "Player", 200, "FTFFF")]
    [InlineData("""{"username":"Player","usermoney":{"n":5},"skin":[false,true,false,false,false]}""", "Player", 200, "FTFFF")]
    [InlineData("""{"username":{"first":"P"},"usermoney":60,"skin":[false,true,false,false,false]}""", "Player", 60, "FTFFF")]
    [InlineData("""{"username":"Player","usermoney":60,"skin":[1,"yes",[true],{"v":true},false]}""", "Player", 60, "TFFFF")]
    [InlineData("""{"username":"Player","usermoney":60,"skin":true}""", "Player", 60, "TFFFF")]
    [InlineData("""{"username":"Player","usermoney":60,"skin":[false,true,true]}""", "Player", 60, "FTTFF")]
    [InlineData("""{"username":"Player","usermoney":60,"skin":[false,true,true,true,true,true]}""", "Player", 60, "FTTTT")]
    [InlineData("""{"username":"Player","usermoney":60,"skin":{"0":false,"1":true,"2":true,"3":false,"4":false,"9":true}}""", "Player", 60, "FTTFF")]
    [InlineData("""{"name":"x","money":5}""", "Player", 200, "TFFFF")]
    [InlineData("\"just text\"", "Player", 200, "TFFFF")]
    [InlineData("42", "Player", 200, "TFFFF")]
    public void A_malformed_record_loads_what_it_can(string stored, string name, int coins, string skins)
    {
        using var game = new GameHarness();
        game.Database.Seed(OnlineSteps.RecordPath(), stored);
        game.SignInReturning();

        Assert.Equal(name, game.SignIn.UserInfo.username);
        Assert.Equal(name, game.Screens.ID!.Text);
        Assert.Equal(coins, game.Coins.Coins);
        Assert.Equal(skins.Select(c => c == 'T').ToArray(), game.Skins());
        Assert.Single(game.LogLines(LogLevel.Error));
        Assert.False(game.SignIn.RecordPending);
        Assert.False(game.Object("loginCanvas").ActiveSelf);
        game.AssertNothingThrew();

        // The next change writes a whole, well-formed record again.
        game.EarnCoinByTap();
        Assert.Equal(OnlineSteps.RecordJson(P, coins + 1, game.Skins()), game.Database.Writes[^1].Json);
    }

    /// <summary>
    /// While the stored record is on its way, coins earned show on screen but write nothing: a write
    /// then would replace the stored balance with one that was never loaded. When the record arrives it
    /// replaces the balance, and the next change writes the whole record.
    /// </summary>
    [Fact]
    public void Nothing_is_written_while_the_stored_record_is_on_its_way()
    {
        using var game = new GameHarness();
        game.Database.Seed(OnlineSteps.RecordPath(), OnlineSteps.RecordJson(P, 500, true, false, false, true, false));
        game.Database.ReadAnswer = Answer.Pending;
        game.Tap("ServicesLogin");
        Assert.True(game.RunUntil(() => game.Database.Pending.Count == 1, 30));
        game.Database.Pending[0].Succeed();
        Assert.True(game.RunUntil(() => !game.Object("loginCanvas").ActiveSelf, 10), "the panel stayed up for the second read");
        Assert.Equal(2, game.Database.Reads.Count);
        Assert.True(game.SignIn.RecordPending);

        game.EarnCoinByTap();
        game.EarnCoinByTap();
        Assert.Equal(2, game.Coins.Coins); // from the balance of before the sign-in, 0 on a fresh start
        Assert.Equal("2", game.Screens.MoneyScore!.Text);
        Assert.Empty(game.Database.Writes);

        game.Database.Pending.Single().Succeed();
        Assert.True(game.RunUntil(() => !game.SignIn.RecordPending, 10));
        Assert.Equal(500, game.Coins.Coins);
        Assert.Equal(new[] { true, false, false, true, false }, game.Skins());
        Assert.Empty(game.Database.Writes);

        game.EarnCoinByTap();
        var write = Assert.Single(game.Database.Writes);
        Assert.Equal(OnlineSteps.RecordJson(P, 501, true, false, false, true, false), write.Json);
    }

    /// <summary>A skin purchase is one write: the reduced balance and the new flag together, so that no crash can take the coins without the skin.</summary>
    [Fact]
    public void A_skin_purchase_writes_the_balance_and_the_skin_in_one_record()
    {
        using var game = new GameHarness();
        game.Database.Seed(OnlineSteps.RecordPath(), OnlineSteps.RecordJson(P, 500, OnlineSteps.NewSkins));
        game.SignInReturning();
        game.Tap("skinsButton");
        game.TapObject(game.SkinBuy(2));

        var write = Assert.Single(game.Database.Writes);
        Assert.Equal(OnlineSteps.RecordJson(P, 200, true, false, true, false, false), write.Json);
        Assert.Equal(OnlineSteps.RecordPath(), write.Path);
        Assert.Single(game.Events("write"));
    }

    /// <summary>
    /// The coin holder only raises its change; the label, the skin buy controls and the record listen.
    /// Each change is one write, a shop purchase too, and a change made while the main screens are put
    /// away (the picture-sets scene) is written at once and shows on the label when they come back.
    /// </summary>
    [Fact]
    public void Every_change_of_the_balance_is_one_write_and_reaches_the_screens_that_were_away()
    {
        using var game = new GameHarness();
        game.Database.Seed(OnlineSteps.RecordPath(), OnlineSteps.RecordJson(P, 320, OnlineSteps.NewSkins));
        game.SignInReturning();
        game.Tap("skinsButton");
        Assert.True(ShopSteps.Interactable(game.SkinBuy(1)));
        game.Tap("skinClose");

        game.Buy("LifePlus");
        Assert.Equal(OnlineSteps.RecordJson(P, 270, OnlineSteps.NewSkins), Assert.Single(game.Database.Writes).Json);
        Assert.Equal("270", game.Screens.MoneyScore!.Text);
        Assert.False(ShopSteps.Interactable(game.SkinBuy(1)), "the buy control did not follow the balance");

        game.Tap("charactersButton");
        Assert.True(game.RunUntil(() => game.Engine.ActiveSceneName == MnemoGame.CharacterSelectionScene, 40));
        Assert.False(game.Shown("Canvas"));
        game.Coins.AddCoins(50); // an ad's reward arriving meanwhile
        Assert.Equal(2, game.Database.Writes.Count);
        Assert.Equal(OnlineSteps.RecordJson(P, 320, OnlineSteps.NewSkins), game.Database.Writes[^1].Json);

        game.RunSeconds(1.1);
        game.Tap("backButton");
        Assert.True(game.RunUntil(() => game.Shown("MoneyHeader"), 40));
        Assert.Equal("320", game.Screens.MoneyScore!.Text);
        Assert.Equal(2, game.Database.Writes.Count);
    }

    /// <summary>
    /// The test for a stored record or the load itself failing or cancelled brings back the choices;
    /// nothing is written, and the in-memory record keeps its values. A later sign-in works as usual,
    /// and its record takes the writes again.
    /// </summary>
    [Theory]
    [InlineData(1, "fail", "fail")]
    [InlineData(1, "cancel", "Canceled")]
    [InlineData(2, "fail", "fail")]
    [InlineData(2, "cancel", "Canceled")]
    public void A_failed_read_returns_to_the_choices(int failingRead, string how, string logged)
    {
        using var game = new GameHarness();
        game.Database.Seed(OnlineSteps.RecordPath(), OnlineSteps.RecordJson(P, 500, true, true, false, false, false));
        game.Database.ReadAnswer = Answer.Pending;
        game.Tap("ServicesLogin");
        Assert.True(game.RunUntil(() => game.Database.Pending.Count == 1, 30));
        if (failingRead == 2)
        {
            game.Database.Pending[0].Succeed();
            Assert.True(game.RunUntil(() => game.Database.Pending.Count == 1 && game.Database.Reads.Count == 2, 10));
        }
        if (how == "fail")
            game.Database.Pending[0].Fail("network down");
        else
            game.Database.Pending[0].Cancel();
        game.Run(3);

        game.AssertChoosing("Sign-in failed. Try again.");
        Assert.Equal("I: " + logged, game.SignInLog()[^1]);
        Assert.Equal(0, game.Coins.Coins);
        Assert.Equal(OnlineSteps.NewSkins, game.Skins());
        Assert.Empty(game.Database.Writes);
        game.AssertNothingThrew();

        // Another player signs in on this device: a new record, written as usual from then on.
        game.Database.ReadAnswer = Answer.Succeed;
        game.GameServices.SignOut();
        game.GameServices.NameOnSignIn = "Second";
        game.SignInWithServices();
        Assert.Equal(OnlineSteps.RecordJson("Second", 200, OnlineSteps.NewSkins), Assert.Single(game.Database.Writes).Json);
        game.EarnCoinByTap();
        Assert.Equal(OnlineSteps.RecordJson("Second", 201, OnlineSteps.NewSkins), game.Database.Writes[^1].Json);
        Assert.Equal("500", game.Database.Peek(OnlineSteps.RecordPath()).Child("usermoney").Text);
    }
}
