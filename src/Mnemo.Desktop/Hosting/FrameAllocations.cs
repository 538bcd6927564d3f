using Microsoft.Extensions.Logging;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// What the main thread allocates per frame, split into the window's own work (input, drawing,
/// presenting) and the engine's frame. The first frame loads pictures and fonts and is left out.
/// The window allocates when it loads a picture or makes a font atlas or a corner picture, and in
/// no other frame: the frames that allocate without loading anything are counted apart. Reported
/// at debug level when the loop ends, with the first frames that allocated one line each, so that
/// a frame that should not allocate can be found; the window benchmark reads the summary line.
/// </summary>
internal sealed class FrameAllocations
{
    /// <summary>How many allocating frames are listed; the room is taken up front, so listing costs nothing per frame.</summary>
    private const int Listed = 256;

    private readonly (long Frame, long WindowBytes, long TickBytes, bool Loaded)[] _listed = new (long, long, long, bool)[Listed];
    private int _listedCount;
    private long _frames;
    private long _windowBytes;
    private long _windowFrames;
    private long _steadyFrames;
    private long _tickBytes;
    private long _tickFrames;

    /// <param name="loaded">Whether the window loaded or made something new in the frame.</param>
    public void Count(long frame, long windowBytes, long tickBytes, bool loaded)
    {
        if (frame < 2)
            return;
        _frames++;
        _windowBytes += windowBytes;
        _tickBytes += tickBytes;
        if (windowBytes > 0)
            _windowFrames++;
        if (windowBytes > 0 && !loaded)
            _steadyFrames++;
        if (tickBytes > 0)
            _tickFrames++;
        if ((windowBytes > 0 || tickBytes > 0) && _listedCount < Listed)
            _listed[_listedCount++] = (frame, windowBytes, tickBytes, loaded);
    }

    public void Report(ILogger log)
    {
        if (!log.IsEnabled(LogLevel.Debug))
            return;
        for (var i = 0; i < _listedCount; i++)
        {
            var (frame, window, tick, loaded) = _listed[i];
            log.LogDebug("Frame {Frame} allocated: window {WindowBytes} bytes, engine {TickBytes} bytes{Loaded}.",
                frame, window, tick, loaded ? " (loaded something new)" : "");
        }
        log.LogDebug("Allocated over {Frames} frames: window {WindowBytes} bytes in {WindowFrames} frames, engine {TickBytes} bytes in {TickFrames} frames; the window allocated in {SteadyFrames} frames that loaded nothing new.",
            _frames, _windowBytes, _windowFrames, _tickBytes, _tickFrames, _steadyFrames);
    }
}
