using System.Runtime.InteropServices;

namespace Mnemo.Desktop.Audio;

/// <summary>
/// Without a sound card, the ALSA library that the audio device tries first prints some thirty lines
/// of its own errors on standard error before the game's one warning says the same in plain words.
/// This hands ALSA an error handler that drops its messages; the game still logs whether a device
/// could be opened. Nothing happens where ALSA is not installed, or on other systems.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool _done;

    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux())
            return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
            return;
        // snd_lib_error_set_handler(handler): the handler is variadic in C; one that takes the fixed
        // arguments and ignores the rest is safe to call on the platforms .NET runs Linux on.
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
        set(&Ignore);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
