using Mnemo.Platform.Core;
using Mnemo.Platform.Online;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Tests;

/// <summary>The game's sign-in dialog as the services open it: typing, the buttons, replies and cancel.</summary>
public sealed class OnlineSignInDialogTests
{
    private sealed class Service
    {
        public List<SignInRequest?> Requests { get; } = new();
        public Action<string?>? Reply { get; private set; }

        public void Submit(SignInRequest? request, Action<string?> reply)
        {
            Requests.Add(request);
            Reply = reply;
        }
    }

    private static TextField Field(GameHarness game, string name) => game.Object(name).GetComponent<TextField>()!;

    private static string Message(GameHarness game) => game.Object("dialogMessage").GetComponent<Label>()!.Text;

    private static Color4 MessageColor(GameHarness game) => game.Object("dialogMessage").GetComponent<Label>()!.Color;

    private static void Type(GameHarness game, string text)
    {
        game.Engine.Input.AddText(text);
        game.Run();
    }

    private static bool Enabled(GameHarness game, string button) => game.Object(button).GetComponent<Button>()!.Interactable;

    /// <summary>
    /// The player types a name and a password and signs in; a reply message keeps the dialog open with
    /// the password cleared, and while a request is out the buttons do nothing. A second try creates
    /// the account, and the services' null reply closes the dialog. The password is never logged or traced.
    /// </summary>
    [Fact]
    public void Typing_signing_in_a_reply_and_creating_an_account()
    {
        using var game = new GameHarness();
        var presenter = MnemoGame.CreatePresenter(game.Engine);
        var service = new Service();
        presenter.ShowSignInDialog(service.Submit);
        game.Run();
        Assert.True(game.Shown("signInDialog"));
        Assert.True(Field(game, "nameField").IsFocused);

        Type(game, "mina");
        game.Tap("passwordField");
        Assert.True(Field(game, "passwordField").IsFocused);
        Type(game, "hunter22");
        Assert.Equal("mina", Field(game, "nameField").Text);
        game.Tap("dialogSignIn");

        Assert.Equal(new SignInRequest("mina", "hunter22", false), Assert.Single(service.Requests));
        Assert.Equal("", Field(game, "passwordField").Text);
        Assert.False(Enabled(game, "dialogSignIn") || Enabled(game, "dialogCreate"));
        Assert.Equal("Signing in…", Message(game));
        Assert.NotEqual(Scenes.Theme.Danger, MessageColor(game)); // under way: not shown as a fault
        game.Tap("dialogSignIn");
        game.Tap("dialogCreate");
        Assert.Single(service.Requests);

        service.Reply!("Wrong name or password.");
        game.Run();
        Assert.True(game.Shown("signInDialog"));
        // The password field is empty again, and the message says why.
        Assert.Equal("Wrong name or password.\nFor safety the password was cleared: type it again.", Message(game));
        Assert.Equal(Scenes.Theme.Danger, MessageColor(game));
        Assert.True(Enabled(game, "dialogSignIn") && Enabled(game, "dialogCreate"));
        Assert.True(Field(game, "passwordField").IsFocused);

        Type(game, "s3cret-pass");
        game.Tap("dialogCreate");
        Assert.Equal(new SignInRequest("mina", "s3cret-pass", true), service.Requests[^1]);
        service.Reply!(null);
        game.Run();
        Assert.False(game.ShownSelf("signInDialog"));
        Assert.False(Field(game, "nameField").IsFocused || Field(game, "passwordField").IsFocused);

        game.AssertNotLeaked("hunter22");
        game.AssertNotLeaked("s3cret-pass");
    }

    /// <summary>
    /// A name typed up to the field's limit says the limit as the player types, and the message goes when
    /// the name is shorter again; in Korean the services' refusals read in Korean, and unknown ones as they came.
    /// </summary>
    [Fact]
    public void The_name_limit_shows_while_typing_and_refusals_speak_the_language_shown()
    {
        using var game = new GameHarness(language: new Localization.LanguageChoice(Localization.Language.Korean));
        var presenter = MnemoGame.CreatePresenter(game.Engine);
        var service = new Service();
        presenter.ShowSignInDialog(service.Submit);
        game.Run();
        var name = Field(game, "nameField");
        Type(game, new string('a', name.MaxLength - 1));
        Assert.Equal("", Message(game));
        Type(game, "bc");
        game.Run(); // the field takes the typing after the dialog's frame: the note follows a frame later
        Assert.Equal(name.MaxLength, name.Text.Length);
        Assert.Equal($"이름은 여기까지예요 ({name.MaxLength}자).", Message(game));
        game.Engine.Input.PressKey(Key.Backspace);
        game.Run(2);
        Assert.Equal("", Message(game));

        game.Tap("dialogSignIn");
        service.Reply!("A name can have at most 24 characters.");
        game.Run();
        Assert.Equal("이름은 24자까지 쓸 수 있어요.", Message(game));
        game.Tap("dialogSignIn");
        service.Reply!("Something else went wrong.");
        game.Run();
        Assert.Equal("Something else went wrong.", Message(game));
    }

    /// <summary>Cancel, by the button or by Escape, closes the dialog at once and hands the services null; reopening starts empty.</summary>
    [Fact]
    public void Cancel_closes_at_once_and_reopening_starts_empty()
    {
        using var game = new GameHarness();
        var presenter = MnemoGame.CreatePresenter(game.Engine);
        var service = new Service();
        presenter.ShowSignInDialog(service.Submit);
        game.Run();
        Type(game, "mina");
        game.Tap("dialogCancel");
        Assert.Equal(new SignInRequest?[] { null }, service.Requests);
        Assert.False(game.ShownSelf("signInDialog"));

        presenter.ShowSignInDialog(service.Submit);
        game.Run();
        Assert.Equal("", Field(game, "nameField").Text);
        Assert.Equal("", Message(game));
        Type(game, "jun");
        game.Engine.Input.PressKey(Key.Tab);
        game.Run();
        Type(game, "pw12");
        game.Engine.Input.PressKey(Key.Enter);
        game.Run();
        Assert.Equal(new SignInRequest("jun", "pw12", false), service.Requests[^1]);
        service.Reply!("No such player.");
        game.Run();
        game.Engine.Input.PressKey(Key.Escape);
        game.Run();
        Assert.Null(service.Requests[^1]);
        Assert.False(game.ShownSelf("signInDialog"));
        game.AssertNotLeaked("pw12");
    }
}
