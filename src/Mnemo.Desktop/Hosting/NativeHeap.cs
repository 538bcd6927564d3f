using System.Runtime.InteropServices;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// Hands memory the C allocator holds free back to the system. glibc keeps what is freed in the heap
/// of the thread that allocated it (the start-up's font and picture workers each have one), and the
/// pages stay resident until something asks. Where there is no such call (another C library, another
/// system) this does nothing.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (_unavailable)
            return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
