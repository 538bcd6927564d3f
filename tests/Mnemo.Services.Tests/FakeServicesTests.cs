/*
 * Pins down how the fake cloud sign-in, database and game services deliver scripted answers, since
 * other tests can rely on them only if they behave like services that answer later. Calls queue
 * their outcome on a ManualMainThread, and callbacks run only in RunPending. A pending answer
 * needs two steps: the test completes it, then runs the main thread.
 */
using Mnemo.Platform.Online;
using Mnemo.Testing;

namespace Mnemo.Services.Tests;

public sealed class FakeServicesTests
{
    [Fact]
    public void A_pending_answer_arrives_on_the_frame_after_the_test_completes_it()
    {
        var main = new ManualMainThread();
        var auth = new FakeCloudAuth(main) { CodeAnswer = Answer.Pending, UserIdOnCodeSignIn = "alice" };
        var db = new FakeCloudDatabase(main) { WriteAnswer = Answer.Pending };
        TaskOutcome? signIn = null, write = null;

        auth.SignInWithServerAuthCode("code-1", (o, _) => signIn = o);
        db.Root.Child("users").Child("alice").SetRawJsonValue("""{"usermoney":5}""", o => write = o);
        // Running the main thread is not enough while the answers are pending: no callback, no
        // user and no stored value may appear.
        main.RunPending();
        Assert.Null(signIn);
        Assert.Null(auth.CurrentUser);
        Assert.False(db.Peek("users/alice").Exists);

        auth.Pending.Single().Succeed();
        db.Pending.Single().Succeed();
        // Completing an answer only queues it. The callback must not run inside Succeed.
        Assert.Null(signIn);
        main.RunPending();

        Assert.True(signIn!.Value.IsCompletedSuccessfully);
        Assert.Equal(new CloudUser("alice", false), auth.CurrentUser);
        Assert.True(write!.Value.IsCompletedSuccessfully);
        Assert.Equal("5", db.Peek("users/alice/usermoney").Text);
        Assert.Equal([new RecordedWrite("users/alice", """{"usermoney":5}""")], db.Writes);
        Assert.Empty(auth.Pending);
        Assert.Equal(["code-1"], auth.CodesReceived);
    }

    [Fact]
    public void Scripted_failures_and_cancels_arrive_as_outcomes_and_change_nothing()
    {
        var main = new ManualMainThread();
        var db = new FakeCloudDatabase(main) { WriteAnswer = Answer.Fail("disk full"), ReadAnswer = Answer.Cancel };
        var games = new FakeGameServices(main) { AuthenticateAnswer = Answer.Cancel };
        var answers = new List<string>();

        db.Root.Child("users").Child("bob").SetRawJsonValue("1", o => answers.Add("write " + o.Error));
        db.Root.Child("users").Child("bob").GetValue((o, s) => answers.Add($"read {o.IsCanceled} {s is null}"));
        games.Authenticate(ok => answers.Add("signed in " + ok));
        // Scripted answers wait for the main thread too, even though their outcome is already
        // known.
        Assert.Empty(answers);
        main.RunPending();

        // The callbacks run in the order of the calls, and a cancelled read passes no snapshot.
        Assert.Equal(["write disk full", "read True True", "signed in False"], answers);
        Assert.False(db.Peek("users/bob").Exists);
        Assert.False(games.IsSignedIn);
    }
}
