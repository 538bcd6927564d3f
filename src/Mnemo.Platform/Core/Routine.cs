namespace Mnemo.Platform.Core;

/// <summary>A running stepped routine: an iterator of <see cref="Wait"/>s owned by a script.</summary>
public sealed class Routine
{
    internal Routine(Script owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Script Owner { get; }
    internal IEnumerator<Wait> Steps { get; }
    internal int ResumeFrame;
    internal double ResumeTime;
    internal bool WaitsForTime;

    /// <summary>False once the routine has ended or was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
}
