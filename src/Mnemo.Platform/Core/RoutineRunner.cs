namespace Mnemo.Platform.Core;

/// <summary>
/// Runs the stepped routines. A routine's first step runs when it is started; after that it resumes
/// in the routine step of the frame loop once its wait is over. Waits for seconds count game time,
/// so a time scale of 0 holds them. A routine that ends or is stopped has its steps disposed when
/// it leaves the list, which hands a <see cref="PooledRoutine{TSelf}"/> back to its pool.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    // Room for more routines than a game ever runs at once, so that the list does not grow in play.
    private readonly List<RunningRoutine> _routines = new(64);

    /// <summary>Records of ended routines, used again so that starting a routine allocates nothing here.</summary>
    private readonly Stack<RunningRoutine> _spare = new();

    /// <summary>Records made with the engine, more than a game runs at once, so that play never makes one.</summary>
    private const int SpareRecords = 48;

    internal RoutineRunner(Engine engine)
    {
        _engine = engine;
        for (var i = 0; i < SpareRecords; i++)
            _spare.Push(new RunningRoutine());
    }

    /// <summary>How many routines are running, for leak checks.</summary>
    public int Count => _routines.Count;

    /// <summary>How many routines have been started so far, for benchmarks that tell quiet frames from busy ones.</summary>
    public long Started { get; private set; }

    internal Routine Start(Script owner, IEnumerator<Wait> steps)
    {
        var id = Started++;
        var handle = new Routine(this, owner, id);
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            // Like a routine started on an inactive object: it does not run at all.
            steps.Dispose();
            return handle;
        }
        var routine = _spare.Count > 0 ? _spare.Pop() : new RunningRoutine();
        routine.Owner = owner;
        routine.Steps = steps;
        routine.Id = id;
        routine.IsRunning = true;
        _routines.Add(routine);
        Step(routine);
        return handle;
    }

    internal bool IsRunning(long id)
    {
        foreach (var r in _routines)
        {
            if (r.Id == id)
                return r.IsRunning;
        }
        return false;
    }

    internal void StopAll(Script owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner)
                r.IsRunning = false;
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.Owner == obj)
                r.IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this step wait for the next.</summary>
    internal void ResumeDue()
    {
        var time = _engine.Time;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning)
                continue;
            var due = time.Frame >= r.ResumeFrame && (!r.WaitsForTime || time.Now >= r.ResumeTime - 1e-9);
            if (due)
                Step(r);
        }
        RemoveEnded();
    }

    /// <summary>Drops the routines that ended or were stopped, in place and in order, and keeps their records.</summary>
    private void RemoveEnded()
    {
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning)
            {
                _routines[kept++] = r;
                continue;
            }
            var steps = r.Steps;
            r.Owner = null!;
            r.Steps = null!;
            _spare.Push(r);
            steps.Dispose();
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    private void Step(RunningRoutine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch
        {
            r.IsRunning = false;
            throw;
        }
        if (!r.IsRunning)
            return; // stopped from inside its own step
        if (!more)
        {
            r.IsRunning = false;
            return;
        }
        var wait = r.Steps.Current;
        if (wait.IsNextFrame)
        {
            r.WaitsForTime = false;
            r.ResumeFrame = _engine.Time.Frame + 1;
        }
        else
        {
            r.WaitsForTime = true;
            r.ResumeTime = _engine.Time.Now + Math.Max(0f, wait.Seconds);
            r.ResumeFrame = _engine.Time.Frame + 1;
        }
    }
}
