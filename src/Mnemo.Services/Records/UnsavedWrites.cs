using System.Text.Json;
using Microsoft.Extensions.Logging;
using Mnemo.Services.Storage;

namespace Mnemo.Services.Records;

/// <summary>
/// The writes the record store could not commit (a full disk, a read-only file), kept in order
/// until a retry commits them, and copied to a small file beside the store so that a quit or a
/// crash before then does not lose them: the next start commits them before anything else. A
/// newer write of a path supersedes the kept writes at or below it. Reads see the kept writes laid
/// over what is stored, so that the game never loads a record older than the one it showed.
/// Used only by the store's one worker.
/// </summary>
internal sealed class UnsavedWrites(string file, ILogger logger)
{
    private readonly List<Kept> _writes = [];
    private bool _saveFailed;

    public int Count => _writes.Count;

    /// <summary>Whether the file holds every kept write (false while it could not be written either).</summary>
    public bool OnDisk => !_saveFailed;

    /// <summary>What the kept writes are, for the one line that says what is lost when they can be kept nowhere: paths and values, cut short.</summary>
    public string Describe()
    {
        var text = string.Join(", ", _writes.Select(w => $"{w.Path} = {w.Json}"));
        return text.Length > 300 ? text[..300] + "…" : text;
    }

    public IEnumerable<(string Path, IReadOnlyList<KeyValuePair<string, string>> Leaves)> Writes =>
        _writes.Select(w => (w.Path, (IReadOnlyList<KeyValuePair<string, string>>)w.Leaves));

    /// <summary>Keeps a write that could not be committed, after the ones kept before it.</summary>
    public void Add(string path, string json, List<KeyValuePair<string, string>> leaves)
    {
        _writes.RemoveAll(w => JsonTree.IsAtOrBelow(w.Path, path));
        _writes.Add(new Kept(path, json, leaves));
    }

    /// <summary>Everything kept was committed: forget it and remove the file.</summary>
    public void Clear()
    {
        _writes.Clear();
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Committed writes replayed once more at the next start change nothing; only the log hears of it.
            logger.LogError("The file of unsaved writes {File} could not be removed: {Error}", Path.GetFileName(file), e.Message);
        }
    }

    /// <summary>Writes the kept writes to the file, atomically (a new file, then a rename). False when that failed too.</summary>
    public bool Save()
    {
        var temp = file + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, PrivateFiles.ForWriting()))
            {
                using (var json = new Utf8JsonWriter(stream))
                {
                    json.WriteStartArray();
                    foreach (var w in _writes)
                    {
                        json.WriteStartObject();
                        json.WriteString("path", w.Path);
                        json.WriteString("json", w.Json);
                        json.WriteEndObject();
                    }
                    json.WriteEndArray();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
            _saveFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_saveFailed)
                logger.LogError("The unsaved progress could not be kept in {File} either ({Error}); it stays in memory and both are tried again.", Path.GetFileName(file), e.Message);
            _saveFailed = true;
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the next save writes it again.
            }
            return false;
        }
    }

    /// <summary>Takes up the writes a previous run left in the file, if any.</summary>
    public void Load()
    {
        if (!File.Exists(file))
            return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var item in document.RootElement.EnumerateArray())
            {
                var path = item.GetProperty("path").GetString() ?? throw new FormatException("a write without a path");
                var json = item.GetProperty("json").GetString() ?? throw new FormatException("a write without a value");
                Add(path, json, JsonTree.Flatten(path, json));
            }
            logger.LogInformation("{Count} writes that a previous run could not store are stored now.", _writes.Count);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or IOException)
        {
            _writes.Clear();
            var aside = file + ".unreadable";
            logger.LogError("The file of unsaved writes {File} cannot be read ({Error}); it was moved to {MovedTo}.",
                Path.GetFileName(file), e.Message, Path.GetFileName(aside));
            File.Move(file, aside, overwrite: true);
        }
    }

    /// <summary>Lays the kept writes, in order, over <paramref name="leaves"/>: the stored leaves at and below <paramref name="readPath"/>.</summary>
    public void Overlay(string readPath, List<KeyValuePair<string, string>> leaves)
    {
        foreach (var w in _writes)
        {
            if (!JsonTree.IsAtOrBelow(w.Path, readPath) && !JsonTree.IsAtOrBelow(readPath, w.Path))
                continue;
            leaves.RemoveAll(l => JsonTree.IsAtOrBelow(l.Key, w.Path));
            if (w.Leaves.Count > 0)
                leaves.RemoveAll(l => l.Key.Length == 0 || JsonTree.Ancestors(w.Path).Contains(l.Key));
            leaves.AddRange(w.Leaves.Where(l => JsonTree.IsAtOrBelow(l.Key, readPath)));
        }
    }

    private sealed record Kept(string Path, string Json, List<KeyValuePair<string, string>> Leaves);
}
