using System.Diagnostics;

namespace Mnemo.Reliability.Tests;

/// <summary>The trace file of a running program, read while it is still being written.</summary>
public static class ProgramTrace
{
    /// <summary>Waits until the trace holds <paramref name="text"/>; false when the program exits or the time is up first.</summary>
    public static bool WaitFor(string file, string text, Process game, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal))
                    return true;
            }
            catch (IOException)
            {
            }
            Thread.Sleep(100);
        }
        return false;
    }
}
