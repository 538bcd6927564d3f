/*
 * Exercises the record store through its callbacks: order of answers, merging of queued writes,
 * subtree reads, refusal of bad JSON and foreign paths, and survival of a restart. Tests about
 * queuing call SetRawJsonValue and GetValue directly, wait with FlushAsync, and only then run the
 * main thread's pending work, because the answers sit in that queue until it is pumped. Tests
 * about content use the harness's Write and Read, which hand back the outcome or snapshot
 * directly. Access follows h.Auth.CurrentUser, which some tests change between calls.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Mnemo.Platform.Online;

namespace Mnemo.Services.Tests;

public sealed class RecordStoreTests
{
    private const string Record = """{"username":"alice","usermoney":200,"skin":[true,false,false,false,false]}""";

    /// <summary>
    /// 300 writes and 12 reads are queued without waiting. Reads follow rounds 24, 49, 74 and so
    /// on, so they come in turn after a whole-record write (24 is even) and a member write (49 is
    /// odd), and must see precisely the write before them.
    /// </summary>
    [Fact]
    public async Task Writes_and_reads_are_done_in_call_order_and_answered_in_that_order()
    {
        using var h = new StoreHarness();
        var record = h.At("users/alice");
        var answers = new List<string>();
        var expected = new List<string>();
        for (int i = 0; i < 300; i++)
        {
            // The callback runs long after the loop has moved on, and a for loop has one shared
            // variable, so each round needs its own copy.
            int n = i;
            // Alternate whole-record writes with member writes, so that both replace paths over each other.
            if (i % 2 == 0)
                record.SetRawJsonValue($$"""{"username":"alice","usermoney":{{n}}}""", o => answers.Add($"w{n} {o.IsCompletedSuccessfully}"));
            else
                record.Child("usermoney").SetRawJsonValue(n.ToString(CultureInfo.InvariantCulture), o => answers.Add($"w{n} {o.IsCompletedSuccessfully}"));
            expected.Add($"w{n} True");
            if (i % 25 == 24)
            {
                // The username must still be there after a member write, which replaces usermoney
                // alone.
                record.GetValue((o, s) => answers.Add($"r {s!.Child("usermoney").Text} {s.Child("username").Text}"));
                expected.Add($"r {n} alice");
            }
        }

        Assert.True(await h.Sqlite.FlushAsync(TimeSpan.FromSeconds(20)));
        h.Main.RunPending();

        Assert.Equal(expected, answers);
        // Round 299 is odd, so the last value came from a member write.
        Assert.Equal("299", h.Read("users/alice/usermoney").Text);
    }

    [Fact]
    public async Task Writes_queued_together_are_each_answered_and_a_refused_one_among_them_changes_nothing()
    {
        using var h = new StoreHarness();
        var record = h.At("users/alice");
        var answers = new List<string>();
        // Queued faster than the worker runs: they are committed together, the bad one refused alone.
        for (int i = 0; i < 50; i++)
        {
            int n = i;
            var json = n == 25 ? "{not json" : $$"""{"username":"alice","usermoney":{{n}}}""";
            record.SetRawJsonValue(json, o => answers.Add($"w{n} {o.IsCompletedSuccessfully}"));
        }
        record.GetValue((o, s) => answers.Add($"r {s!.Child("usermoney").Text}"));

        Assert.True(await h.Sqlite.FlushAsync(TimeSpan.FromSeconds(20)));
        h.Main.RunPending();

        // Only w25 reports False, in its own place in the order, and the read queued last sees 49,
        // so the refusal did not undo its neighbours.
        var expected = Enumerable.Range(0, 50).Select(n => $"w{n} {n != 25}").Append("r 49");
        Assert.Equal(expected, answers);
    }

    /// <summary>
    /// Writes held up behind a busy worker and then committed together, a later write of a path replacing
    /// an earlier one: every write is answered, in order, as stored, and the record ends as if each had
    /// been written in turn, a write below the record in between included. A refused last write replaces
    /// nothing: the value before it is the one stored.
    /// </summary>
    [Fact]
    public async Task A_write_replaced_by_a_later_one_of_the_same_path_is_answered_once_the_later_is_stored()
    {
        using var h = new StoreHarness();
        var record = h.At("users/alice");
        var answers = new List<string>();
        using var gate = new ManualResetEventSlim();
        // Holds the worker until gate.Set, so that everything below is queued before any of it is
        // stored. The 20-second limit keeps a failing test from blocking the worker for good.
        h.Sqlite.OnWorker(_ => gate.Wait(TimeSpan.FromSeconds(20)));
        for (int i = 0; i < 20; i++)
        {
            int n = i;
            record.SetRawJsonValue($$"""{"username":"alice","usermoney":{{n}},"skin":[true,false]}""", o => answers.Add($"w{n} {o.IsCompletedSuccessfully}"));
            // Lands between w10 and w11. The later whole-record writes carry skin [true,false]
            // again, so this true must be answered as stored and yet be gone from the final
            // record.
            if (n == 10)
                record.Child("skin").Child("1").SetRawJsonValue("true", o => answers.Add($"skin {o.IsCompletedSuccessfully}"));
        }
        record.Child("usermoney").SetRawJsonValue("77", o => answers.Add($"money {o.IsCompletedSuccessfully}"));
        // As the last write of the path it would replace w19 if it were valid. Being refused, it
        // must leave w19 in force, with the 77 written over its usermoney.
        record.SetRawJsonValue("{not json", o => answers.Add($"bad {o.IsCompletedSuccessfully}"));
        gate.Set();

        Assert.True(await h.Sqlite.FlushAsync(TimeSpan.FromSeconds(20)));
        h.Main.RunPending();

        var expected = Enumerable.Range(0, 20).Select(n => $"w{n} True").ToList();
        // w0 to w10 take indexes 0 to 10, so the answer of the skin write belongs at 11.
        expected.Insert(11, "skin True");
        expected.AddRange(["money True", "bad False"]);
        Assert.Equal(expected, answers);
        Assert.Equal("""{"skin":[true,false],"usermoney":77,"username":"alice"}""", h.Read("users/alice").RawJson);

        // Reading after a reopen shows that 77 reached the file and was not just held in memory.
        h.Restart();
        Assert.Equal("77", h.Read("users/alice/usermoney").Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the test double must answer exactly as the real store
    public void A_read_at_an_ancestor_the_path_or_below_sees_the_written_subtrees(bool fake)
    {
        using var h = new StoreHarness(fake: fake);
        Assert.True(h.Write("users/alice", Record).IsCompletedSuccessfully);
        Assert.True(h.Write("users/alice/skin/2", "true").IsCompletedSuccessfully);
        Assert.True(h.Write("users/alice/profile/title", "\"기억왕 \\\"1\\\"\"").IsCompletedSuccessfully);

        var whole = h.Read("users/alice");
        Assert.Equal("alice", whole.Key);
        // Members come back sorted by key, not in the order written: username was sent first and
        // is returned last. The array stays an array although one element was written by its own
        // path, and text outside ASCII is not escaped.
        Assert.Equal(
            """{"profile":{"title":"기억왕 \"1\""},"skin":[true,false,true,false,false],"usermoney":200,"username":"alice"}""",
            whole.RawJson);
        var skin = whole.Child("skin");
        Assert.Equal(["0", "1", "2", "3", "4"], skin.Children.Select(c => c.Key));
        Assert.Equal(["True", "False", "True", "False", "False"], skin.Children.Select(c => c.Text));
        Assert.Equal("200", whole.Child("usermoney").Text);
        // Text belongs to scalars; a node with children has none.
        Assert.Null(whole.Child("skin").Text);
        Assert.False(whole.Child("missing").Exists);

        Assert.Equal("기억왕 \"1\"", h.Read("users/alice/profile/title").Text);
        Assert.Equal("True", h.Read("users/alice/skin/2").Text);
        Assert.False(h.Read("users/alice/skin/9").Exists);
        Assert.False(h.Read("users/alice/username/below").Exists); // nothing lies under a scalar

        // Writing under a scalar turns it into an object; writing the record again replaces all of it.
        Assert.True(h.Write("users/alice/usermoney/bonus", "1.5").IsCompletedSuccessfully);
        Assert.Equal("""{"bonus":1.5}""", h.Read("users/alice/usermoney").RawJson);
        Assert.True(h.Write("users/alice", """{"usermoney":-7,"n":[0,1,2,3,4,5,6,7,8,9,10,11]}""").IsCompletedSuccessfully);
        var replaced = h.Read("users/alice");
        Assert.Equal(["n", "usermoney"], replaced.Children.Select(c => c.Key));
        Assert.Equal("-7", replaced.Child("usermoney").Text);
        // Twelve elements, because keys 10 and 11 would sort before 2 if array indexes were
        // ordered as text.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i.ToString(CultureInfo.InvariantCulture)), replaced.Child("n").Children.Select(c => c.Key));
        Assert.False(h.Read("users/alice/profile/title").Exists);

        // Null deletes, and a record left with nothing in it no longer exists.
        Assert.True(h.Write("users/alice/n", "null").IsCompletedSuccessfully);
        // An empty object holds no leaf, so writing it has the effect of a delete. With n already
        // removed, nothing is left under users/alice.
        Assert.True(h.Write("users/alice/usermoney", "{}").IsCompletedSuccessfully);
        var gone = h.Read("users/alice");
        Assert.False(gone.Exists);
        Assert.Null(gone.RawJson);
    }

    /// <summary>
    /// The last three rows are well-formed JSON, refused for their member names: a dot, an empty
    /// name, and a slash inside a nested object. The others break JSON syntax, trailing commas and
    /// a second value after the first included.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("nope")]
    [InlineData("'single'")]
    [InlineData("""{"usermoney":1,}""")]
    [InlineData("[1,]")]
    [InlineData("1 2")]
    [InlineData("""{"a.b":1}""")]
    [InlineData("""{"":1}""")]
    [InlineData("""{"skin":{"a/b":true}}""")]
    public void Invalid_JSON_fails_the_write_and_changes_nothing(string json)
    {
        using var h = new StoreHarness();
        Assert.True(h.Write("users/alice", Record).IsCompletedSuccessfully);
        // Taken from a read rather than from Record, since the store returns members in its own
        // order.
        string before = h.Read("users/alice").RawJson!;

        var outcome = h.Write("users/alice", json);

        Assert.True(outcome.IsFaulted);
        Assert.False(string.IsNullOrWhiteSpace(outcome.Error));
        Assert.Equal(before, h.Read("users/alice").RawJson);
    }

    /// <summary>
    /// An anonymous user is refused even under their own id. The alice2 row catches a plain prefix
    /// comparison, and the rows for users and the root show that an ancestor of the own record is
    /// out of reach too.
    /// </summary>
    [Theory]
    [InlineData(null, "users/alice", false)]
    [InlineData("anon:anon-1", "users/anon-1", false)]
    [InlineData("alice", "users/bob", false)]
    [InlineData("alice", "users/alice2", false)]
    [InlineData("alice", "users", false)]
    [InlineData("alice", "", false)]
    [InlineData("alice", "scores/alice", false)]
    [InlineData("alice", "users/alice", true)]
    [InlineData("alice", "users/alice/skin/0", true)]
    public void Only_a_signed_in_player_may_read_and_write_their_own_record(string? user, string path, bool allowed)
    {
        using var h = new StoreHarness(user: null);
        h.Auth.CurrentUser = user switch
        {
            null => null,
            _ when user.StartsWith("anon:", StringComparison.Ordinal) => new CloudUser(user[5..], IsAnonymous: true),
            _ => new CloudUser(user, IsAnonymous: false),
        };

        // A scalar makes one leaf at whatever depth it is written, so the count at the end is 1 or
        // 0 for each row.
        var write = h.Write(path, "5");
        var (read, snapshot) = h.TryRead(path);

        if (allowed)
        {
            Assert.True(write.IsCompletedSuccessfully);
            Assert.Equal("5", snapshot!.Text);
        }
        else
        {
            Assert.Equal(TaskOutcome.Failed("Permission denied"), write);
            Assert.Equal(TaskOutcome.Failed("Permission denied"), read);
            Assert.Null(snapshot);
        }
        // Counted in the file itself, so that a refused write which was stored all the same could
        // not hide behind the refused read.
        Assert.Equal(allowed ? 1 : 0, CountStoredLeaves(h.File));
    }

    [Fact]
    public void Access_is_decided_by_the_user_signed_in_at_the_time_of_the_call()
    {
        using var h = new StoreHarness(user: "alice");
        TaskOutcome? first = null, second = null;

        h.At("users/alice").SetRawJsonValue(Record, o => first = o);
        h.Auth.CurrentUser = new CloudUser("bob", IsAnonymous: false); // before the worker has run either call
        h.At("users/alice").SetRawJsonValue("""{"usermoney":0}""", o => second = o);
        Assert.True(h.Main.RunUntil(() => first is not null && second is not null));

        // Queued while alice was signed in, so it goes through although bob is the user by the
        // time it is answered.
        Assert.True(first!.Value.IsCompletedSuccessfully);
        Assert.Equal("Permission denied", second!.Value.Error);
        h.Auth.CurrentUser = new CloudUser("alice", IsAnonymous: false);
        // Still 200: the refused write would have made it 0.
        Assert.Equal("200", h.Read("users/alice/usermoney").Text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("a.b")]
    [InlineData("[0]")]
    [InlineData("tab\t")]
    public void A_bad_key_is_refused_by_child(string key)
    {
        using var h = new StoreHarness();
        // The key is checked when the path is built, so the caller gets an exception at once and
        // not a failed outcome later. References and snapshots follow the same rule.
        Assert.Throws<ArgumentException>(() => h.Db.Root.Child("users").Child(key));
        Assert.Throws<ArgumentException>(() => h.Read("users/alice").Child(key));
    }

    [Fact]
    public void A_record_survives_a_restart_of_the_program()
    {
        using var h = new StoreHarness();
        // Written without waiting: closing the store must first finish the pending writes.
        for (int coins = 0; coins <= 50; coins++)
            h.At("users/alice").SetRawJsonValue($$"""{"username":"alice","usermoney":{{coins}},"skin":[true,false,false,false,true]}""");

        h.Restart();

        var record = h.Read("users/alice");
        // The last of 51 writes, none of which was waited for.
        Assert.Equal("50", record.Child("usermoney").Text);
        Assert.Equal("True", record.Child("skin").Child("4").Text);
    }

    /// <summary>
    /// Counts rows past the store's own code, over a separate read-only connection. Without pooling
    /// the connection is really closed on dispose, so it does not keep the file open for the rest
    /// of the test.
    /// </summary>
    private static long CountStoredLeaves(string file)
    {
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM leaves";
        return (long)count.ExecuteScalar()!;
    }
}
