using Microsoft.Extensions.Logging;
using Mnemo.Platform.Ui;
using Mnemo.Testing;

namespace Mnemo.Game.Tests;

/// <summary>The sign-in panel: guest and game-services sign-ins with every outcome of every step.</summary>
public sealed class OnlineSignInTests
{
    public static TheoryData<string> GuestOutcomes => new() { "succeed", "cancel", "fail" };

    /// <summary>
    /// A guest gets 200 coins, the ID "Guest" and the initial skins, and the database is never touched,
    /// not even by later coin changes and a skin purchase. A cancelled or failed guest sign-in logs an
    /// error and leaves the choices up; the player may try again.
    /// </summary>
    [Theory]
    [MemberData(nameof(GuestOutcomes))]
    public void A_guest_sign_in_and_its_failures(string outcome)
    {
        using var game = new GameHarness();
        game.Auth.AnonymousAnswer = outcome switch
        {
            "cancel" => Answer.Cancel,
            "fail" => Answer.Fail("offline"),
            _ => Answer.Succeed,
        };
        game.Tap("GuestLogin");
        game.Run(5);

        if (outcome != "succeed")
        {
            Assert.Equal(new[] { outcome == "cancel" ? "canceled." : "error: offline" }, game.LogLines(LogLevel.Error));
            foreach (var name in new[] { "loginCanvas", "ServicesLogin", "GuestLogin" })
                Assert.True(game.Object(name).ActiveSelf, $"{name} went away");
            Assert.False(game.Object("ServicesLogout").ActiveSelf); // nobody to sign out
            Assert.False(game.Object("LoginING").ActiveSelf);
            Assert.False(game.Manager.Anoymous);
            game.Auth.AnonymousAnswer = Answer.Succeed;
            game.PlayAsGuest();
        }
        Assert.False(game.Object("loginCanvas").ActiveSelf);
        Assert.True(game.Manager.Anoymous);
        Assert.Equal("Guest", game.Screens.ID!.Text);
        Assert.Equal(200, game.Coins.Coins);
        Assert.Equal("200", game.Screens.MoneyScore!.Text);
        Assert.Equal(OnlineSteps.NewSkins, game.Skins());

        // Two ads take the guest to 300 coins, enough for a skin; none of it reaches the database.
        for (var i = 0; i < 2; i++)
        {
            game.OpenShop();
            game.Tap("adButton");
            Assert.True(game.RunUntil(() => game.Coins.Coins == 250 + 50 * i, 10));
            game.CloseShop();
        }
        game.Tap("skinsButton");
        game.TapObject(game.SkinBuy(3));
        Assert.Equal(0, game.Coins.Coins);
        Assert.True(game.Skins()[3]);
        game.Tap("skinClose");
        game.EarnCoinByTap();
        Assert.Empty(game.Database.Reads);
        Assert.Empty(game.Database.Writes);
        Assert.Empty(game.Events("write"));
        game.AssertNothingThrew();
    }

    /// <summary>
    /// A game-services sign-in that fails or is cancelled, and one whose cloud sign-in fails or is
    /// cancelled, come back to the choices with "Sign-in failed. Try again.": nothing is under way any more. Either way the database is not
    /// touched, and the player can still play as a guest.
    /// </summary>
    [Theory]
    [InlineData("fail", null, "Sign-in failed. Try again.", new[] { "I: 서비스로그인 실패!! " })]
    [InlineData("cancel", null, "Sign-in failed. Try again.", new[] { "I: 서비스로그인 실패!! " })]
    [InlineData("succeed", "fail", "Sign-in failed. Try again.", new[] { "I: 서비스로그인 성공!! ", "I: 클라우드 인증중..", "E: Cloud error: bad code" })]
    [InlineData("succeed", "cancel", "Sign-in failed. Try again.", new[] { "I: 서비스로그인 성공!! ", "I: 클라우드 인증중..", "E: Cloud canceled." })]
    public void A_failed_game_services_sign_in_returns_to_the_choices(string services, string? cloud, string status, string[] log)
    {
        using var game = new GameHarness();
        game.GameServices.AuthenticateAnswer = services switch
        {
            "fail" => Answer.Fail("no account"),
            "cancel" => Answer.Cancel,
            _ => Answer.Succeed,
        };
        game.Auth.CodeAnswer = cloud == "fail" ? Answer.Fail("bad code") : Answer.Cancel;
        game.Tap("ServicesLogin");
        game.Run(5);

        game.AssertChoosing(status);
        Assert.Equal(log, game.SignInLog());
        Assert.Empty(game.Database.Reads);
        Assert.Empty(game.Database.Writes);
        Assert.False(game.Manager.Anoymous);
        game.AssertNotLeaked(game.GameServices.ServerAuthCode);

        game.PlayAsGuest();
        Assert.True(game.Manager.Anoymous);
        Assert.Equal(200, game.Coins.Coins);
        Assert.Equal("Guest", game.Screens.ID!.Text);
    }

    /// <summary>
    /// With every step held, the panel shows "Signing in…" and no choices from the tap until the record
    /// test completes; the guest flag clears at the tap, before any outcome. The code reaches the cloud
    /// sign-in and nothing else.
    /// </summary>
    [Fact]
    public void A_first_sign_in_step_by_step_creates_the_record()
    {
        using var game = new GameHarness();
        game.Manager.Anoymous = true;
        game.GameServices.AuthenticateAnswer = Answer.Pending;
        game.Auth.CodeAnswer = Answer.Pending;
        game.Database.ReadAnswer = Answer.Pending;
        game.GameServices.ServerAuthCode = "code-7f3a91";

        game.Tap("ServicesLogin");
        Assert.False(game.Manager.Anoymous);
        game.AssertSigningIn();

        game.GameServices.Pending.Single().Succeed();
        game.Run(2);
        game.AssertSigningIn();
        Assert.Equal(new[] { "code-7f3a91" }, game.Auth.CodesReceived);

        game.Auth.Pending.Single().Succeed();
        game.Run(2);
        game.AssertSigningIn();
        Assert.Equal(new[] { OnlineSteps.RecordPath() }, game.Database.Reads);
        Assert.Empty(game.Database.Writes);

        game.Database.Pending.Single().Succeed();
        game.Run(2);
        foreach (var name in new[] { "loginCanvas", "LoginING", "ServicesLogin", "ServicesLogout", "GuestLogin" })
            Assert.False(game.Object(name).ActiveInHierarchy, $"{name} is still shown");
        var write = Assert.Single(game.Database.Writes);
        Assert.Equal(OnlineSteps.RecordPath(), write.Path);
        Assert.Equal(OnlineSteps.RecordJson(OnlineSteps.Player, 200, OnlineSteps.NewSkins), write.Json);
        Assert.Equal(200, game.Coins.Coins);
        Assert.Equal("200", game.Screens.MoneyScore!.Text);
        Assert.Equal(OnlineSteps.Player, game.Screens.ID!.Text);
        Assert.Equal(OnlineSteps.NewSkins, game.Skins());
        Assert.Equal(new[] { "I: 서비스로그인 성공!! ", "I: 클라우드 인증중..", "I: 데이터 읽어오기", "I: 데이터 없음" }, game.SignInLog());
        game.AssertNotLeaked("code-7f3a91");

        // The new record now follows every coin change.
        game.EarnCoinByTap();
        Assert.Equal(OnlineSteps.RecordJson(OnlineSteps.Player, 201, OnlineSteps.NewSkins), game.Database.Writes[^1].Json);
        Assert.Equal("201", game.Database.Peek(OnlineSteps.RecordPath()).Child("usermoney").Text);
    }

    /// <summary>
    /// Sign-out only signs out of game services, whether from the panel or after signing in; afterwards
    /// the display name is empty, so coin changes and a skin purchase write nothing.
    /// </summary>
    [Fact]
    public void Sign_out_changes_nothing_else_and_stops_the_writes()
    {
        using var game = new GameHarness();
        // Nobody is signed in yet: the control is not there at all.
        Assert.False(game.Object("ServicesLogout").ActiveSelf);
        foreach (var name in new[] { "loginCanvas", "ServicesLogin", "GuestLogin" })
            Assert.True(game.Object(name).ActiveSelf);
        Assert.False(game.Object("LoginING").ActiveSelf);

        game.Database.Seed(OnlineSteps.RecordPath(), OnlineSteps.RecordJson(OnlineSteps.Player, 400, OnlineSteps.NewSkins));
        game.SignInReturning();
        game.SignIn.OnLogOut(); // the panel, and with it the control, is gone once signed in
        Assert.Equal(1, game.GameServices.SignOutCalls);
        Assert.False(game.Object("loginCanvas").ActiveSelf);
        Assert.False(game.Manager.Anoymous);
        Assert.Equal(400, game.Coins.Coins);
        Assert.Equal(OnlineSteps.Player, game.Screens.ID!.Text);

        game.Tap("skinsButton");
        game.TapObject(game.SkinBuy(1));
        game.Tap("skinClose");
        game.EarnCoinByTap();
        Assert.Equal(101, game.Coins.Coins);
        Assert.Empty(game.Database.Writes);
        Assert.Equal("400", game.Database.Peek(OnlineSteps.RecordPath()).Child("usermoney").Text);
    }

    /// <summary>
    /// A display name that cannot key exactly one record (empty, or with a path separator or another
    /// character keys may not hold) is never sent to the database: the sign-in comes back to the choices
    /// with an error, and nothing throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("/")]
    [InlineData("a.b")]
    [InlineData("x[1]")]
    public void A_name_that_cannot_key_a_record_sends_nothing(string name)
    {
        using var game = new GameHarness();
        game.GameServices.NameOnSignIn = name;
        game.Tap("ServicesLogin");
        game.Run(5);
        game.AssertChoosing("Sign-in failed. Try again.");
        Assert.Empty(game.Database.Reads);
        Assert.Empty(game.Database.Writes);
        Assert.Single(game.LogLines(LogLevel.Error));
        game.AssertNothingThrew();
    }
}
