namespace Mnemo.Platform.Core;

/// <summary>
/// Runs the stepped routines. A routine's first step runs when it is started; after that it resumes
/// in the routine step of the frame loop once its wait is over. Waits for seconds count game time,
/// so a time scale of 0 holds them.
/// </summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(Engine engine) => _engine = engine;

    /// <summary>How many routines are running, for leak checks.</summary>
    public int Count => _routines.Count;

    /// <summary>How many routines have been started so far, for benchmarks that tell quiet frames from busy ones.</summary>
    public long Started { get; private set; }

    internal Routine Start(Script owner, IEnumerator<Wait> steps)
    {
        var routine = new Routine(owner, steps);
        Started++;
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            // Like a routine started on an inactive object: it does not run at all.
            routine.IsRunning = false;
            return routine;
        }
        _routines.Add(routine);
        Step(routine);
        return routine;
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
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Step(Routine r)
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
