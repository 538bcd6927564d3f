namespace Mnemo.Platform.Core;

/// <summary>
/// A started stepped routine, as <see cref="Script.StartRoutine"/> hands it back: a small handle,
/// so that starting one makes nothing of its own (the runner reuses its records of ended routines).
/// The default handle stands for no routine.
/// </summary>
public readonly struct Routine
{
    private readonly RoutineRunner? _runner;
    private readonly long _id;

    internal Routine(RoutineRunner runner, Script owner, long id)
    {
        _runner = runner;
        Owner = owner;
        _id = id;
    }

    public Script? Owner { get; }

    /// <summary>False once the routine has ended or was stopped.</summary>
    public bool IsRunning => _runner?.IsRunning(_id) == true;
}
