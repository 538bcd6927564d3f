using System.Diagnostics;

namespace Mnemo.Testing;

/// <summary>A process killed as when its machine goes: with SIGKILL, and its direct children with it.</summary>
public static class MachineLoss
{
    public static void Kill(int pid)
    {
        // A database's backends outlive their postmaster for a moment and may still commit: the
        // whole machine going takes them at once, so they are killed with it.
        string children = $"/proc/{pid}/task/{pid}/children";
        var backends = File.Exists(children)
            ? File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList()
            : [];
        using var process = Process.GetProcessById(pid);
        process.Kill();
        foreach (int backend in backends)
        {
            try
            {
                using var child = Process.GetProcessById(backend);
                child.Kill();
            }
            catch (ArgumentException)
            {
                // Gone already.
            }
        }
        process.WaitForExit(10_000);
    }
}
