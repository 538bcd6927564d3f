using System.Runtime.InteropServices;

namespace Mnemo.Server.Auth;

/// <summary>
/// Lowers the scheduling priority of the calling thread: the one place the server asks the
/// operating system for it. On Linux, .NET's <see cref="Thread.Priority"/> does not change how a
/// thread is scheduled, but a nice value set on the thread's own id does, and so does the idle
/// policy; lowering either needs no privileges. Elsewhere the thread's .NET priority is lowered
/// instead. When none of that works, the thread simply runs at normal priority.
/// </summary>
public static class SchedulingPriority
{
    private const int PrioProcess = 0;
    private const int SchedIdle = 5;

    /// <summary>
    /// Runs the calling thread <paramref name="nice"/> steps below its priority now (0 leaves it as
    /// it is; the lowest nice value, 19, is as far as it goes); with <paramref name="idle"/>, only
    /// when no other thread wants the core.
    /// </summary>
    /// <returns>Whether the operating system took it.</returns>
    public static bool LowerCurrentThread(int nice, bool idle = false)
    {
        if (nice <= 0 && !idle)
            return true;
        if (!OperatingSystem.IsLinux())
        {
            try
            {
                Thread.CurrentThread.Priority = idle || nice >= 10 ? ThreadPriority.Lowest : ThreadPriority.BelowNormal;
                return true;
            }
            catch (Exception e) when (e is PlatformNotSupportedException or ThreadStateException)
            {
                return false;
            }
        }
        try
        {
            // With PRIO_PROCESS and the thread's own id (0 for sched_setscheduler), Linux changes
            // this thread only. setpriority sets a nice value rather than adding to it, so the new
            // one is counted from the thread's own: under `nice`, hashes still run below requests.
            bool lowered = nice <= 0 || LowerNice(GetThreadId(), nice);
            if (idle)
            {
                int priority = 0;
                lowered &= SetScheduler(0, SchedIdle, ref priority) == 0;
            }
            return lowered;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static bool LowerNice(int thread, int steps)
    {
        int current = GetPriority(PrioProcess, thread);
        if (current == -1 && Marshal.GetLastPInvokeError() != 0)
            return false;
        return SetPriority(PrioProcess, thread, Math.Min(current + steps, 19)) == 0;
    }

    // Plain ints, nothing to marshal: DllImport keeps the server free of unsafe code.
    // -1 is a nice value as well as the error: errno, cleared before the call, tells them apart.
    [DllImport("libc", EntryPoint = "getpriority", SetLastError = true)]
    private static extern int GetPriority(int which, int who);

    [DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetThreadId();

    [DllImport("libc", EntryPoint = "sched_setscheduler")]
    private static extern int SetScheduler(int thread, int policy, ref int priority);
}
