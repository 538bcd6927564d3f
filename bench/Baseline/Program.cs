using System.Globalization;
using Raylib_cs;

namespace Mnemo.Baseline;

/// <summary>
/// The bare program the benchmarks compare the game with: Raylib-cs alone with Raylib's defaults
/// (no multisampling, no mipmaps, bilinear filtering), the same window as the game, and each frame
/// what one frame of the game draws (a list the benchmark records on the headless host: pictures,
/// rounded panels, labels), nothing else. Each picture is loaded once; each font once at each size
/// it is drawn. The audio device is opened beside the window, on a worker, as the game opens it.
/// Uncapped, or at --fps N with Raylib's own wait (then until closed, unless --frames is given).
/// Prints "first frame" once the first frame is on screen and, at the end, the main thread's allocations.
/// Arguments: --scene FILE (required), --frames N (default 600), --fps N, --window WxH (default 540x960).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var sceneFile = Text(args, "--scene");
        if (sceneFile is null)
        {
            Console.Error.WriteLine("usage: Mnemo.Baseline --scene FILE [--frames N] [--fps N] [--window WxH]");
            return 2;
        }
        var fps = Option(args, "--fps", 0);
        var frames = Option(args, "--frames", fps > 0 ? int.MaxValue : 600);
        var (width, height) = Window(Text(args, "--window"));

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var audio = Task.Run(Raylib.InitAudioDevice);
        Raylib.InitWindow(width, height, "Mnemo baseline");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No window could be opened.");
            return 1;
        }
        Raylib.SetTargetFPS(fps);

        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var scene = new BareScene(SceneFile.Read(sceneFile), assets, width, height);

        var stdout = Console.OpenStandardOutput();
        var allocated = 0L;
        for (var frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            if (frame == 2)
                allocated = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            scene.Draw();
            Raylib.EndDrawing();
            if (frame == 1)
            {
                stdout.Write("first frame\n"u8);
                stdout.Flush();
            }
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated {allocated} bytes in {Math.Max(0, frames - 1)} frames"));

        scene.Dispose();
        audio.Wait();
        if (Raylib.IsAudioDeviceReady())
            Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        return 0;
    }

    private static (int Width, int Height) Window(string? text)
    {
        var parts = (text ?? "540x960").Split('x');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
