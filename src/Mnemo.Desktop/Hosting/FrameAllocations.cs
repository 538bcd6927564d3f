using Microsoft.Extensions.Logging;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// What the main thread allocates per frame, split into the window's own work (input, drawing,
/// presenting) and the engine's frame. The first frame loads pictures and fonts and is left out.
/// Reported at debug level when the loop ends; the window benchmark reads the line.
/// </summary>
internal sealed class FrameAllocations
{
    private long _frames;
    private long _windowBytes;
    private long _windowFrames;
    private long _tickBytes;
    private long _tickFrames;

    public void Count(long frame, long windowBytes, long tickBytes)
    {
        if (frame < 2)
            return;
        _frames++;
        _windowBytes += windowBytes;
        _tickBytes += tickBytes;
        if (windowBytes > 0)
            _windowFrames++;
        if (tickBytes > 0)
            _tickFrames++;
    }

    public void Report(ILogger log) =>
        log.LogDebug("Allocated over {Frames} frames: window {WindowBytes} bytes in {WindowFrames} frames, engine {TickBytes} bytes in {TickFrames} frames.",
            _frames, _windowBytes, _windowFrames, _tickBytes, _tickFrames);
}
