using System.Collections.Concurrent;

namespace Mnemo.Server.Auth;

/// <summary>
/// A few threads of their own for password hashes (and, in another set, game replays), run below the
/// priority of the request threads.
/// A hash is a large slice of a core by design; on the thread pool, a burst of sign-ins would hold
/// the threads that every other request needs, and at normal priority it would take the CPU from
/// the request path and from the database. Here the hashes use what the CPU has left over, in the
/// order they were asked for, as many at once as there are threads.
/// </summary>
public sealed class HashThreads : IDisposable
{
    private readonly BlockingCollection<Job> _queue = [];
    private readonly Thread[] _threads;
    private readonly int _nice;
    private readonly bool _idle;
    private int _disposed;

    /// <param name="count">How many hashes run at once.</param>
    /// <param name="nice">How far below normal priority the threads run (a Unix nice value, 0–19).</param>
    /// <param name="idle">Whether the threads run only when no other thread wants the core.</param>
    /// <param name="name">What the threads are called (numbered from 1), for a reader of a thread dump.</param>
    public HashThreads(int count, int nice, bool idle = false, string name = "Password hash")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        _nice = nice;
        _idle = idle;
        _threads = new Thread[count];
        for (int i = 0; i < count; i++)
        {
            // Background: a hash still running never keeps the process from ending.
            _threads[i] = new Thread(Work) { IsBackground = true, Name = name + " " + (i + 1) };
            _threads[i].Start();
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on one of the threads once the hashes asked for before it have
    /// started. A request given up while it waits (<paramref name="cancel"/>) is not run at all.
    /// </summary>
    public Task<T> RunAsync<T>(Func<T> work, CancellationToken cancel)
    {
        var job = new Job<T>(work, cancel);
        try
        {
            _queue.Add(job, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(HashThreads));
        }
        return job.Task;
    }

    /// <summary>Lets the running hashes finish, cancels those still waiting, and ends the threads.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _queue.CompleteAdding();
        while (_queue.TryTake(out var job))
            job.Abandon();
        bool ended = true;
        foreach (var thread in _threads)
            ended &= thread.Join(TimeSpan.FromSeconds(10));
        // A thread still in a hash (a starved machine) would find its queue gone when it ends.
        if (ended)
            _queue.Dispose();
    }

    private void Work()
    {
        SchedulingPriority.LowerCurrentThread(_nice, _idle);
        foreach (var job in _queue.GetConsumingEnumerable())
        {
            // Once disposing has begun, nothing new starts: what is left is cancelled.
            if (Volatile.Read(ref _disposed) != 0)
                job.Abandon();
            else
                job.Run();
        }
    }

    private abstract class Job
    {
        public abstract void Run();

        public abstract void Abandon();
    }

    private sealed class Job<T> : Job
    {
        // The caller's continuation must not run on a hash thread, at its low priority.
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly Func<T> _work;
        private readonly CancellationToken _cancel;
        private readonly CancellationTokenRegistration _registration;

        public Job(Func<T> work, CancellationToken cancel)
        {
            _work = work;
            _cancel = cancel;
            // A caller that gives up while waiting gets its answer at once, not when its turn comes.
            _registration = cancel.Register(static state => ((Job<T>)state!).Abandon(), this);
        }

        public Task<T> Task => _done.Task;

        public override void Run()
        {
            _registration.Dispose();
            if (_done.Task.IsCompleted)
                return;
            try
            {
                _done.TrySetResult(_work());
            }
            catch (Exception e)
            {
                _done.TrySetException(e);
            }
        }

        public override void Abandon() => _done.TrySetCanceled(_cancel.IsCancellationRequested ? _cancel : new CancellationToken(true));
    }
}
