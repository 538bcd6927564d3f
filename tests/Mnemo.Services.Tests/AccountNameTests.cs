using Microsoft.Data.Sqlite;
using Mnemo.Services.Accounts;
using Mnemo.Shared;

namespace Mnemo.Services.Tests;

/// <summary>Names that look alike are one player; names that hide characters are refused; old names keep working.</summary>
public sealed class AccountNameTests
{
    [Theory]
    [InlineData("\uFF21lice")] // full-width A
    [InlineData("ALICE")]
    [InlineData("alice")]
    public void A_look_alike_of_a_taken_name_is_taken_and_signs_in_to_the_same_account(string lookAlike)
    {
        using var h = new ServicesHarness();
        h.CreateAndSignIn("Alice", "secret");
        h.Game.SignOut();

        Assert.Equal("That name is already taken.", h.SignIn(lookAlike, "another", create: true));
        Assert.Null(h.SignIn(lookAlike, "secret"));
        Assert.Equal("Alice", h.Game.DisplayName);
    }

    [Theory]
    [InlineData("Ali\u200Bce")] // zero-width space
    [InlineData("Alice\u200D")] // zero-width joiner
    [InlineData("\u202Eecila")] // right-to-left override
    [InlineData("Al\u2066ice")] // left-to-right isolate
    [InlineData("Alice\u200F")] // right-to-left mark
    [InlineData("Al\u00ADice")] // soft hyphen
    [InlineData("Al\u3164ice")] // Hangul filler
    public void A_new_name_with_an_invisible_or_direction_character_is_refused(string name)
    {
        using var h = new ServicesHarness();
        Assert.Equal("A name cannot contain invisible or text-direction characters.", h.SignIn(name, "secret", create: true));
    }

    [Fact]
    public void Half_a_surrogate_pair_is_refused_like_an_invisible_character() =>
        Assert.Equal("A name cannot contain invisible or text-direction characters.", AccountNames.NewNameProblem("Al" + (char)0xD800 + "ice"));

    [Fact]
    public void A_decomposed_letter_is_stored_composed_and_either_spelling_signs_in()
    {
        using var h = new ServicesHarness();
        Assert.Null(h.SignIn("Zoe\u0301", "secret", create: true));
        Assert.Equal("Zo\u00E9", h.Game.DisplayName);
        h.Game.SignOut();
        Assert.Null(h.SignIn("ZO\u00C9", "secret"));
        Assert.Equal("Zo\u00E9", h.Game.DisplayName);
        h.Game.SignOut();
        Assert.Equal("That name is already taken.", h.SignIn("zoe\u0301", "other", create: true));
    }

    [Fact]
    public void Names_stored_before_the_rule_keep_signing_in_as_they_were_stored()
    {
        // An accounts file as an older version made it: no key column, a name the rule now refuses,
        // and two names that only a case-blind comparison of non-ASCII letters tells apart.
        var hasher = new PasswordHasher(50);
        using var h = new ServicesHarness(folder =>
        {
            using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "accounts.db")};Pooling=False");
            connection.Open();
            using var make = connection.CreateCommand();
            make.CommandText = """
                CREATE TABLE accounts (name TEXT NOT NULL PRIMARY KEY COLLATE NOCASE, salt BLOB NOT NULL,
                    hash BLOB NOT NULL, iterations INTEGER NOT NULL, created INTEGER NOT NULL);
                """;
            make.ExecuteNonQuery();
            foreach (var (name, password, created) in new[]
                { ("Bob\u200B", "bob-pass", 1), ("\u00C9ric", "eric-1", 2), ("\u00E9ric", "eric-2", 3), ("Ann", "ann-1", 4), ("\u0410nn", "ann-2", 5) })
            {
                var (salt, hash) = hasher.Hash(password);
                using var insert = connection.CreateCommand();
                insert.CommandText = "INSERT INTO accounts VALUES ($n, $s, $h, 50, $c)";
                insert.Parameters.AddWithValue("$n", name);
                insert.Parameters.AddWithValue("$s", salt);
                insert.Parameters.AddWithValue("$h", hash);
                insert.Parameters.AddWithValue("$c", created);
                insert.ExecuteNonQuery();
            }
        });

        Assert.Null(h.SignIn("Bob\u200B", "bob-pass"));
        Assert.Equal("Bob\u200B", h.Game.DisplayName);
        h.Game.SignOut();
        Assert.Null(h.SignIn("\u00E9ric", "eric-2")); // typed exactly: its own account, not the older look-alike
        Assert.Equal("\u00E9ric", h.Game.DisplayName);
        h.Game.SignOut();
        Assert.Null(h.SignIn("\u00C9RIC", "eric-1"));
        Assert.Equal("\u00C9ric", h.Game.DisplayName);
        h.Game.SignOut();
        // Two names that look alike (a Cyrillic А) both sign in; a third like them cannot be made.
        Assert.Null(h.SignIn("\u0410nn", "ann-2"));
        Assert.Equal("\u0410nn", h.Game.DisplayName);
        h.Game.SignOut();
        Assert.Null(h.SignIn("Ann", "ann-1"));
        h.Game.SignOut();
        Assert.Equal(AccountNames.LooksLikeAnother, h.SignIn("\u0391\u039D\u039D", "ann-3", create: true)); // "ANN" in Greek capitals
    }

    [Theory]
    [InlineData("pl\u0430yer", AccountNames.MixedScripts)]   // a Cyrillic а among Latin letters
    [InlineData("pl\u03BFyer", AccountNames.MixedScripts)]   // a Greek ο
    [InlineData("\u0440\u0430\u0443", AccountNames.LooksLikeAnother)] // all Cyrillic, reads "pay"
    [InlineData("PAY", "That name is already taken.")]
    [InlineData("p1ayer", AccountNames.LooksLikeAnother)]
    [InlineData("\uD50C\uB808\uC774\uC5B4", null)]          // 플레이어
    [InlineData("\uAE40\uCCA0\uC218 Kim", null)]              // Hangul with Latin letters
    public void A_new_name_that_looks_like_a_taken_one_or_mixes_alphabets_is_refused(string name, string? refusal)
    {
        using var h = new ServicesHarness();
        h.CreateAndSignIn("player", "secret");
        h.Game.SignOut();
        h.CreateAndSignIn("pay", "secret");
        h.Game.SignOut();
        Assert.Equal(refusal, h.SignIn(name, "secret", create: true));
    }
}
