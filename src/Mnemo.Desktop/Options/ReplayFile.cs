using Mnemo.Game.Replays;
using Mnemo.Platform.Replay;

namespace Mnemo.Desktop.Options;

/// <summary>The log named by --replay: read whole, checked, and refused with one clear sentence if this build cannot play it.</summary>
public static class ReplayFile
{
    /// <summary>More than any game's log: a longer file is not one.</summary>
    public const long MaxBytes = 16 << 20;

    public static GameLog? Read(string? value, string name)
    {
        if (string.IsNullOrWhiteSpace(value))
            return null;
        var path = Path.GetFullPath(value.Trim());
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new UsageException($"{name}: the game log '{Echo.Of(value)}' does not exist");
            // A device reports no length (/dev/zero): the read itself stops past the limit.
            bytes = (info.Length > MaxBytes ? null : BoundedFile.Read(path, (int)MaxBytes))
                ?? throw new UsageException($"{name}: '{Echo.Of(value)}' is too large to be a game log");
        }
        catch (TimeoutException e)
        {
            throw new UsageException($"{name}: '{Echo.Of(value)}' cannot be read: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{name}: '{Echo.Of(value)}' cannot be read: {e.Message}");
        }
        GameLog log;
        try
        {
            log = GameLogCodec.Read(bytes);
        }
        catch (GameLogFormatException e)
        {
            throw new UsageException($"{name}: '{Echo.Of(value)}' is not a game log this build can play: {e.Message}");
        }
        if (GameBuild.Refusal(log) is { } why)
            throw new UsageException($"{name}: '{Echo.Of(value)}' cannot be watched here: {why}");
        return log;
    }
}
