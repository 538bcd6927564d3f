using Microsoft.Extensions.Logging;
using Mnemo.Desktop.Options;
using Raylib_cs;

namespace Mnemo.Desktop.Hosting;

/// <summary>Saves the frames that --screenshot asked for.</summary>
public sealed class Screenshots(IEnumerable<ScreenshotRequest> requests, ILogger log)
{
    private readonly ILookup<int, string> _byFrame = requests.ToLookup(r => r.Frame, r => r.Path);

    /// <summary>Whether a screenshot of frame <paramref name="frame"/> was asked for: that frame is drawn, changed or not.</summary>
    public bool IsDue(int frame) => _byFrame.Contains(frame);

    /// <summary>
    /// Saves frame <paramref name="frame"/> if one was asked for. Call after the frame is drawn and
    /// before it is shown: the drawing is then complete in the back buffer, whose contents a
    /// buffer swap may leave undefined.
    /// </summary>
    public void SaveDue(int frame)
    {
        if (!IsDue(frame))
            return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _byFrame[frame])
            {
                try
                {
                    var dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir))
                        Directory.CreateDirectory(dir);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.LogError("The folder for screenshot {File} cannot be made: {Reason}", Path.GetFileName(path), e.Message);
                    continue;
                }
                // The file name only: the log also goes into the trace, which must not depend on where a run keeps its files.
                if (Raylib.ExportImage(image, path))
                    log.LogInformation("Saved frame {Frame} as {File}.", frame, Path.GetFileName(path));
                else
                    log.LogError("Frame {Frame} could not be saved as {File}.", frame, Path.GetFileName(path));
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
