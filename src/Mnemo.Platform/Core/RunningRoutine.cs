namespace Mnemo.Platform.Core;

/// <summary>The runner's record of one routine while it runs; records of ended routines are used again.</summary>
internal sealed class RunningRoutine
{
    public Script Owner = null!;
    public IEnumerator<Wait> Steps = null!;
    public long Id;
    public int ResumeFrame;
    public double ResumeTime;
    public bool WaitsForTime;
    public bool IsRunning;
}
