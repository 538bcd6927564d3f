using System.Text;
using System.Text.RegularExpressions;
using Mnemo.Platform.Online;

namespace Mnemo.Services.Tests;

public sealed partial class AccountTests
{
    [Fact]
    public void An_account_is_created_signed_out_of_and_signed_in_to_again()
    {
        using var h = new ServicesHarness();
        h.Game.Initialize(new GameServicesConfig(EnableSavedGames: true, RequestServerAuthCode: true, ForceRefresh: false));

        Assert.Null(h.SignIn("Alice", "secret", create: true));
        Assert.True(h.Game.IsSignedIn);
        Assert.Equal("Alice", h.Game.DisplayName);
        Assert.Matches(Base64Url43(), h.Game.GetServerAuthCode());

        h.Game.SignOut();
        Assert.False(h.Game.IsSignedIn);
        Assert.Equal("", h.Game.DisplayName);
        Assert.Equal("", h.Game.GetServerAuthCode());

        // Names are matched without letter case; the account keeps the spelling it was made with.
        Assert.Null(h.SignIn("alice", "secret"));
        Assert.Equal("Alice", h.Game.DisplayName);

        // Already signed in: no dialog, and the answer still comes on a later frame.
        bool? again = null;
        int dialogs = h.Presenter.SignInDialogsOpened;
        h.Game.Authenticate(ok => again = ok);
        Assert.Null(again);
        h.Main.RunPending();
        Assert.True(again);
        Assert.Equal(dialogs, h.Presenter.SignInDialogsOpened);
    }

    [Theory]
    [InlineData(false, "Alice", "wrong", "Wrong name or password.")]
    [InlineData(false, "Nobody", "secret", "Wrong name or password.")]
    [InlineData(true, "Alice", "another", "That name is already taken.")]
    [InlineData(true, "ALICE", "another", "That name is already taken.")]
    [InlineData(true, "", "secret", "Enter a name.")]
    [InlineData(true, "   ", "secret", "Enter a name.")]
    [InlineData(true, "abcdefghijklmnopqrstuvwxy", "secret", "A name can have at most 24 characters.")]
    [InlineData(true, " Bob", "secret", "A name cannot start or end with a blank.")]
    [InlineData(true, "Bob ", "secret", "A name cannot start or end with a blank.")]
    [InlineData(true, "Bob\tSmith", "secret", "A name cannot contain control characters.")]
    [InlineData(true, "Bob\u0001", "secret", "A name cannot contain control characters.")]
    [InlineData(true, "a/b", "secret", "A name cannot contain any of / . # $ [ ].")]
    [InlineData(true, "a.b", "secret", "A name cannot contain any of / . # $ [ ].")]
    [InlineData(true, "a#b", "secret", "A name cannot contain any of / . # $ [ ].")]
    [InlineData(true, "a$b", "secret", "A name cannot contain any of / . # $ [ ].")]
    [InlineData(true, "a[b", "secret", "A name cannot contain any of / . # $ [ ].")]
    [InlineData(true, "a]b", "secret", "A name cannot contain any of / . # $ [ ].")]
    [InlineData(true, "Bob", "abc", "A password needs at least 4 characters.")]
    public void A_refused_attempt_keeps_the_dialog_open_with_its_message_and_creates_nothing(
        bool create, string name, string password, string message)
    {
        using var h = new ServicesHarness();
        h.CreateAndSignIn("Alice", "secret");
        h.Game.SignOut();

        Assert.Equal(message, h.SignIn(name, password, create));
        Assert.False(h.Game.IsSignedIn);

        // Nothing was made or changed: the same name and password still do not sign in, the real one does.
        Assert.NotNull(h.SignIn(name, password));
        Assert.Null(h.SignIn("Alice", "secret"));
    }

    [Theory]
    [InlineData("abcdefghijklmnopqrstuvwx")] // 24 characters
    [InlineData("기억왕")]
    [InlineData("Mr Tiles")]
    [InlineData("o'neil-2_x")]
    public void Good_names_are_accepted(string name)
    {
        using var h = new ServicesHarness();
        Assert.Null(h.SignIn(name, "pass", create: true));
        Assert.Equal(name, h.Game.DisplayName);
    }

    [Fact]
    public void Cancelling_the_dialog_completes_with_false_and_signs_nobody_in()
    {
        using var h = new ServicesHarness();
        bool? completed = null;
        h.Game.Authenticate(ok => completed = ok);
        h.Presenter.CancelSignIn();
        Assert.Null(completed); // not on the dialog's stack
        h.Main.RunPending();
        Assert.False(completed);
        Assert.False(h.Game.IsSignedIn);
    }

    [Fact]
    public void The_server_code_signs_in_to_the_cloud_once_and_only_before_it_expires()
    {
        using var h = new ServicesHarness();
        h.CreateAndSignIn("Alice");
        string code = h.Game.GetServerAuthCode();

        var (outcome, user) = h.CloudSignIn(code);
        Assert.True(outcome.IsCompletedSuccessfully);
        Assert.Equal(new CloudUser("Alice", IsAnonymous: false), user);
        Assert.Equal(user, h.Services.CloudAuth.CurrentUser);

        Assert.Equal("The server authentication code is not valid or was already used.", h.CloudSignIn(code).Outcome.Error);
        Assert.Equal("The server authentication code is not valid or was already used.", h.CloudSignIn("made-up").Outcome.Error);
        Assert.Equal("No server authentication code was given.", h.CloudSignIn("").Outcome.Error);

        h.CreateAndSignIn("Bob");
        string late = h.Game.GetServerAuthCode();
        h.Clock.Advance(TimeSpan.FromSeconds(300));
        var expired = h.CloudSignIn(late);
        Assert.Equal("The server authentication code has expired.", expired.Outcome.Error);
        Assert.Null(expired.User);
        Assert.Equal("Alice", h.Services.CloudAuth.CurrentUser!.UserId); // a failed sign-in changes nobody

        h.CreateAndSignIn("Carol");
        h.Clock.Advance(TimeSpan.FromSeconds(299));
        Assert.True(h.CloudSignIn(h.Game.GetServerAuthCode()).Outcome.IsCompletedSuccessfully);
    }

    [Fact]
    public void Guests_get_a_fresh_anonymous_id_each_time()
    {
        using var h = new ServicesHarness();
        var users = new List<CloudUser?>();
        h.Services.CloudAuth.SignInAnonymously((o, u) => users.Add(u));
        h.Services.CloudAuth.SignInAnonymously((o, u) => users.Add(u));
        Assert.Null(h.Services.CloudAuth.CurrentUser);
        h.Main.RunPending();

        Assert.All(users, u => Assert.True(u!.IsAnonymous && u.UserId.StartsWith("anon-", StringComparison.Ordinal)));
        Assert.NotEqual(users[0], users[1]);
        Assert.Equal(users[1], h.Services.CloudAuth.CurrentUser);
    }

    [Fact]
    public void Passwords_and_codes_reach_neither_the_log_nor_the_accounts_file()
    {
        const string password = "Pa55-word-XYZ";
        const string wrong = "Wrong-guess-QQQ";
        using var h = new ServicesHarness();
        h.Game.DebugLogEnabled = true;

        Assert.Null(h.SignIn("Alice", password, create: true));
        string code = h.Game.GetServerAuthCode();
        h.CloudSignIn(code);
        h.CloudSignIn(code); // refused: the reason is logged, the code is not
        h.Game.SignOut();
        Assert.NotNull(h.SignIn("Alice", wrong));
        Assert.NotNull(h.SignIn("Alice", "abc", create: true));

        Assert.NotEmpty(h.Logs.Entries);
        foreach (string secret in new[] { password, wrong, code })
            Assert.DoesNotContain(secret, h.Logs.AllText, StringComparison.Ordinal);
        foreach (string file in Directory.GetFiles(h.Folder, "accounts.db*"))
        {
            byte[] bytes = File.ReadAllBytes(file);
            foreach (var encoding in new Encoding[] { Encoding.UTF8, Encoding.Unicode })
                Assert.False(Contains(bytes, encoding.GetBytes(password)), $"{Path.GetFileName(file)} holds the password");
        }
    }

    [Fact]
    public void An_unusable_accounts_file_keeps_the_dialog_open_with_a_message()
    {
        using var h = new ServicesHarness(folder => Directory.CreateDirectory(Path.Combine(folder, "accounts.db")));

        Assert.Equal("Signing in is not possible right now. Please try again.", h.SignIn("Alice", "Pa55-word-XYZ", create: true));
        Assert.Single(h.Logs.Errors);
        Assert.DoesNotContain("Pa55-word-XYZ", h.Logs.AllText, StringComparison.Ordinal);
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;

    [GeneratedRegex("^[A-Za-z0-9_-]{43}$")]
    private static partial Regex Base64Url43();
}
