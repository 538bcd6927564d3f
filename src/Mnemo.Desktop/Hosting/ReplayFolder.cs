using System.Globalization;
using Microsoft.Extensions.Logging;
using Mnemo.Platform.History;
using Mnemo.Platform.Replay;
using Mnemo.Services.Storage;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// Keeps every finished game's log in the data folder under replays/, one file a game, named by
/// when it ended and its score ("20261224-124501-123-score-17.replay"), for --replay. A log that
/// cannot be written (a full disk) is logged and the game goes on.
/// </summary>
public sealed class ReplayFolder(string dataDir, ILogger log)
{
    public const string FolderName = "replays";
    public const string Extension = ".replay";

    public string Folder { get; } = Path.Combine(dataDir, FolderName);

    /// <summary>Logs that could not be written yet (a full disk), by path: written with the next one or at quit, and readable meanwhile.</summary>
    private readonly Dictionary<string, byte[]> _unwritten = [];

    /// <summary>
    /// Writes the log (temp file, then rename, so a half-written log never stands under its name) and
    /// gives its path. A log that cannot be written is kept in memory under that path and tried again
    /// with the next one and at quit (<see cref="WriteWaiting"/>).
    /// </summary>
    public string? Save(GameLog game)
    {
        var name = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)
            + "-score-" + game.Score.ToString(CultureInfo.InvariantCulture) + Extension;
        var path = Path.Combine(Folder, name);
        var bytes = GameLogCodec.Write(game);
        _unwritten[path] = bytes;
        WriteWaiting(final: false);
        if (!_unwritten.ContainsKey(path))
            log.LogInformation("Game log kept in {Path} ({Bytes} bytes, {Seconds:0} s of play).", path, bytes.Length, game.Seconds);
        return path;
    }

    /// <summary>Writes the logs that wait; at quit (<paramref name="final"/>) one line names those that are lost. True when none wait.</summary>
    public bool WriteWaiting(bool final)
    {
        foreach (var (path, bytes) in _unwritten.OrderBy(p => p.Key, StringComparer.Ordinal).ToList())
        {
            var temp = path + ".tmp";
            try
            {
                // The logs are the player's own, as the rest of the data folder: replays/ 0700, each log 0600.
                PrivateFiles.SubFolder(Folder);
                using (var stream = new FileStream(temp, PrivateFiles.ForWriting()))
                    stream.Write(bytes);
                File.Move(temp, path, overwrite: true);
                _unwritten.Remove(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                if (!final)
                    log.LogError("The game's log could not be kept in {Folder}: {Error}. It is kept in memory and written with the next one.", Folder, e.Message);
                break;
            }
        }
        if (final && _unwritten.Count > 0)
            log.LogError("{Count} game logs could not be written to {Folder} and are lost: {Names}", _unwritten.Count, FolderName,
                string.Join(", ", _unwritten.Keys.Select(Path.GetFileName)));
        return _unwritten.Count == 0;
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: an empty temporary file is never taken for a log.
        }
    }

    /// <summary>
    /// The path of the kept log named <paramref name="name"/> (as the history stores it), or null when
    /// the name is not a plain log's name: only files directly inside replays/ are ever opened, whatever
    /// a history file says.
    /// </summary>
    public string? Resolve(string? name)
    {
        if (!ReplayFileName.IsPlain(name) || !name!.EndsWith(Extension, StringComparison.Ordinal))
            return null;
        var folder = Path.GetFullPath(Folder);
        var path = Path.GetFullPath(Path.Combine(folder, name));
        return string.Equals(Path.GetDirectoryName(path), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal) ? path : null;
    }

    /// <summary>Whether the kept log named <paramref name="name"/> is there.</summary>
    public bool Has(string name) => Resolve(name) is { } path && (_unwritten.ContainsKey(path) || File.Exists(path));

    /// <summary>The bytes of the kept log named <paramref name="name"/>, or null (logged) when the name is not a kept log's, or no such log is there.</summary>
    public byte[]? Read(string name)
    {
        var path = Resolve(name);
        if (path is null)
        {
            log.LogWarning("A game log named {Name} was not opened: not the name of a log in {Folder}.", name, FolderName);
            return null;
        }
        if (_unwritten.TryGetValue(path, out var waiting))
            return waiting;
        var info = new FileInfo(path);
        if (!info.Exists || info.Length > Options.ReplayFile.MaxBytes)
        {
            log.LogInformation("The game log {Name} is not in {Folder} (or is too large to be one).", name, FolderName);
            return null;
        }
        return File.ReadAllBytes(path);
    }
}
