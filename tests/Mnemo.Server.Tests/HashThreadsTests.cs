/*
 * Exercises HashThreads with small lambdas whose results, order and blocking the tests control.
 * Jobs enter through RunAsync and come back as tasks, each wait being bounded by Patience. Most
 * tests use a single worker thread, so that one blocked job holds up all those behind it and the
 * order of events is known. Events passed into the jobs decide when the worker starts and is let
 * go, and the last test has the jobs read their own thread's scheduling from Linux.
 */
using Mnemo.Server.Auth;

namespace Mnemo.Server.Tests;

/// <summary>The password hashes' own threads, with stand-in work in place of real hashes.</summary>
public sealed class HashThreadsTests
{
    /// <summary>
    /// Bounds the waits here, including those inside blocking jobs, so a lost job or a stuck thread
    /// ends in a failure instead of a hanging run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Every_job_gets_its_own_result_in_the_order_asked_and_its_caller_continues_elsewhere()
    {
        using var threads = new HashThreads(1, nice: 0);
        var order = new List<int>();
        // ToList queues all 200 jobs before the first await; a lazy Select would not have started
        // them yet.
        var jobs = Enumerable.Range(0, 200).Select(i => threads.RunAsync(() =>
        {
            order.Add(i); // one thread: no lock needed
            return i * 7;
        }, CancellationToken.None)).ToList();

        var results = await Task.WhenAll(jobs).WaitAsync(Patience);

        Assert.Equal(Enumerable.Range(0, 200).Select(i => i * 7), results);
        Assert.Equal(Enumerable.Range(0, 200), order);
        // Thread.Name is null for an unnamed thread, which the next line reads as an empty string.
        string? after = await threads.RunAsync(() => 1, CancellationToken.None).ContinueWith(_ => Thread.CurrentThread.Name, TaskScheduler.Default);
        Assert.DoesNotContain("hash", after ?? "", StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Many_callers_at_once_on_several_threads_each_get_their_own_answer()
    {
        using var threads = new HashThreads(4, nice: 10);
        var callers = Enumerable.Range(0, 64).Select(i => Task.Run(async () =>
        {
            string answer = await threads.RunAsync(() => $"answer {i}", CancellationToken.None);
            Assert.Equal($"answer {i}", answer);
        }));
        await Task.WhenAll(callers).WaitAsync(Patience);
    }

    [Fact]
    public async Task A_failing_job_fails_its_caller_only()
    {
        using var threads = new HashThreads(1, nice: 0);
        // The type argument is spelled out because a lambda that only throws gives the compiler no
        // result type to infer.
        var failing = threads.RunAsync<int>(() => throw new InvalidOperationException("bad salt"), CancellationToken.None);
        // Queued behind the failing job on the same single thread, so its answer shows that the
        // thread outlived the exception.
        var next = threads.RunAsync(() => 2, CancellationToken.None);

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => failing.WaitAsync(Patience));
        Assert.Equal("bad salt", error.Message);
        Assert.Equal(2, await next.WaitAsync(Patience));
    }

    [Fact]
    public async Task A_caller_that_gives_up_while_waiting_is_answered_at_once_and_its_work_never_runs()
    {
        using var threads = new HashThreads(1, nice: 0);
        using var release = new ManualResetEventSlim();
        // Holds the only thread. Wait gives true when the event is set and false on timeout, so
        // the later Assert.True also shows that the job ended by release.
        var busy = threads.RunAsync(() => release.Wait(Patience), CancellationToken.None);
        using var giveUp = new CancellationTokenSource();
        bool ran = false;
        var waiting = threads.RunAsync(() => ran = true, giveUp.Token);

        giveUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting.WaitAsync(Patience));
        // The worker is still held here, so the cancellation was answered without waiting for it.
        Assert.False(busy.IsCompleted);

        release.Set();
        Assert.True(await busy.WaitAsync(Patience));
        // This job was queued after the abandoned one on the same thread; once it has answered,
        // the abandoned one's turn has passed and checking ran means something.
        Assert.Equal(5, await threads.RunAsync(() => 5, CancellationToken.None).WaitAsync(Patience));
        Assert.False(ran);
    }

    [Fact]
    public async Task Dispose_lets_the_running_job_finish_cancels_the_waiting_ones_and_refuses_new_ones()
    {
        var threads = new HashThreads(1, nice: 0);
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var running = threads.RunAsync(() =>
        {
            started.Set();
            release.Wait(Patience);
            return "done";
        }, CancellationToken.None);
        var waiting = Enumerable.Range(0, 5).Select(i => threads.RunAsync(() => i, CancellationToken.None)).ToList();
        // Dispose must not begin before the first job is running, or that job could be cancelled
        // with the waiting ones.
        Assert.True(started.Wait(Patience));

        // Dispose blocks until the running job ends, and that job waits for release, which is set
        // further down; called directly, it would hold up this very method.
        var dispose = Task.Run(threads.Dispose);
        foreach (var job in waiting)
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => job.WaitAsync(Patience));
        Assert.False(dispose.IsCompleted); // it waits for the running one
        release.Set();

        await dispose.WaitAsync(Patience);
        Assert.Equal("done", await running.WaitAsync(Patience));
        // The task is discarded because the refusal is thrown by the call itself, not delivered
        // through the task.
        Assert.Throws<ObjectDisposedException>(() => { _ = threads.RunAsync(() => 1, CancellationToken.None); });
        threads.Dispose(); // twice is harmless
    }

    [Fact]
    public async Task On_Linux_the_threads_run_below_normal_priority_and_the_callers_do_not()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var niced = new HashThreads(1, nice: 10);
        using var idle = new HashThreads(1, nice: 0, idle: true);

        var (nice, _) = await niced.RunAsync(Scheduling, CancellationToken.None).WaitAsync(Patience);
        var (_, policy) = await idle.RunAsync(Scheduling, CancellationToken.None).WaitAsync(Patience);
        var (callerNice, callerPolicy) = Scheduling();

        // Nice values stop at 19: a caller at 0 gives 10, a caller at 12 gives 19 and not 22.
        Assert.Equal(callerNice + 10 > 19 ? 19 : callerNice + 10, nice);
        Assert.Equal(5, policy); // SCHED_IDLE
        Assert.Equal(0, callerPolicy); // SCHED_OTHER: the caller's thread is untouched
    }

    /// <summary>The calling thread's nice value and scheduling policy, from the kernel's own account.</summary>
    private static (int Nice, int Policy) Scheduling()
    {
        // thread-self names whichever thread reads it, so this has to run inside the job to
        // describe a worker. Searching for the last parenthesis copes with names that contain one,
        // and + 2 skips it and the space: "7 (a b) S 1" splits into "S", "1". Index 0 is therefore
        // field 3, which puts field 19 at index 16 and field 41 at 38.
        string stat = File.ReadAllText("/proc/thread-self/stat");
        // Fields after the command name, which is in parentheses and may hold spaces.
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Field 19 of the line is the nice value, field 41 the policy; the rest starts at field 3.
        return (int.Parse(fields[19 - 3]), int.Parse(fields[41 - 3]));
    }
}
