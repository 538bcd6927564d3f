/*
 * Checks that callbacks of the record store, the sign-ins and the score report run only when the
 * test pumps the main thread. Each test starts its calls, gives the workers time to finish,
 * asserts that nothing was answered yet, then runs the queue through h.Main and looks at what
 * arrived. The pump has to come last, since an earlier one would hide an answer delivered
 * directly.
 */
using Mnemo.Platform.Online;

namespace Mnemo.Services.Tests;

public sealed class MainThreadDeliveryTests
{
    [Fact]
    public async Task Record_store_answers_wait_for_the_main_thread_and_run_on_it()
    {
        using var h = new StoreHarness();
        var threads = new List<int>();
        void Answered() => threads.Add(Environment.CurrentManagedThreadId);

        h.At("users/alice").SetRawJsonValue("""{"usermoney":1}""", _ => Answered());
        h.At("users/alice").GetValue((_, _) => Answered());
        h.At("users/alice").SetRawJsonValue("{", _ => Answered());
        h.At("users/bob").GetValue((_, _) => Answered());   // refused without touching the file
        h.At("users/bob").SetRawJsonValue("1", _ => Answered());
        Assert.True(await h.Sqlite.FlushAsync(TimeSpan.FromSeconds(10)));
        h.Sqlite.Dispose();
        // Even a call on a closed store is answered through the queue, with an error, which makes
        // this the sixth answer.
        h.At("users/alice").GetValue((o, _) => { Assert.Equal("The record store is closed.", o.Error); Answered(); });

        Assert.Empty(threads);
        h.Main.RunPending(); // the answers, and the store's save-state updates beside them
        // The id is read after the await, on the thread that ran RunPending.
        Assert.Equal(Enumerable.Repeat(Environment.CurrentManagedThreadId, 6), threads);
    }

    [Fact]
    public void Sign_in_and_score_answers_wait_for_the_main_thread()
    {
        using var h = new ServicesHarness();
        h.CreateAndSignIn("Alice");
        string code = h.Game.GetServerAuthCode();
        var answered = new List<string>();

        h.Services.CloudAuth.SignInWithServerAuthCode(code, (_, _) => answered.Add("code"));
        h.Services.CloudAuth.SignInAnonymously((_, _) => answered.Add("guest"));
        h.Game.ReportScore(3, "leaderboard_main_local", _ => answered.Add("report"));
        h.Game.Authenticate(_ => answered.Add("authenticate"));
        Thread.Sleep(50); // give the score's worker time to answer, if it wrongly answered directly

        Assert.Empty(answered);
        Assert.True(h.Main.RunUntil(() => answered.Count == 4));
        // The report's place among the four is left open; the other three must keep call order.
        Assert.Equal(["code", "guest", "authenticate"], answered.Where(a => a != "report"));
    }
}
