using System.Diagnostics;

namespace Mnemo.Testing;

/// <summary>
/// A real, small file system of its own (tmpfs) mounted on a temporary folder, to fill to the brim
/// or make read-only under a running program. Mounting needs the rights to (root, as on CI): where
/// they are missing, <see cref="TryMount"/> answers null and the test passes without running, except
/// under CI=true, where that fails the test instead.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    private string Filler => System.IO.Path.Combine(Path, ".filler");

    public static SmallDisk? TryMount(long bytes)
    {
        var path = Directory.CreateTempSubdirectory("mnemo-disk-").FullName;
        var mounted = Command("mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0700", "tmpfs", path);
        if (mounted is null)
            return new SmallDisk(path);
        Directory.Delete(path);
        if (Environment.GetEnvironmentVariable("CI") == "true")
            throw new InvalidOperationException($"A small file system could not be mounted for the test (under CI it must be): {mounted}");
        return null;
    }

    /// <summary>Takes every free byte, leaving the disk full until <see cref="Free"/>.</summary>
    public void Fill()
    {
        // Unbuffered, so that the write that fails is the one that says so (not a flush at the end).
        using var stream = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[1 << 16];
        try
        {
            for (var i = 0; i < 1 << 16; i++)
                stream.Write(block);
        }
        catch (IOException)
        {
            // Full in blocks: now the last bytes.
        }
        try
        {
            for (var i = 0; i < 1 << 16; i++)
                stream.Write(block, 0, 1);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Free() => File.Delete(Filler);

    public void MakeReadOnly() => Check(Command("mount", "-o", "remount,ro", Path));

    public void Dispose()
    {
        Command("umount", "-l", Path);
        try
        {
            Directory.Delete(Path);
        }
        catch (IOException)
        {
            // Still busy: the temporary folder stays, empty.
        }
    }

    private static void Check(string? problem)
    {
        if (problem is not null)
            throw new InvalidOperationException(problem);
    }

    /// <summary>Runs a command; null when it succeeded, else what went wrong.</summary>
    private static string? Command(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true };
            var result = ChildProcess.Run(info, TimeSpan.FromSeconds(30));
            return result.ExitCode == 0 ? null : $"{program} {string.Join(' ', args)}: exit {result.ExitCode}: {result.Stderr.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{program}: {e.Message}";
        }
    }
}
