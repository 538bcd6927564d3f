using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Mnemo.Platform.Storage;

/// <summary>
/// Preferences in a small JSON file in the data folder. Every change rewrites the file atomically:
/// a temporary file first, then a rename over the old one, so a crash leaves the old or the new
/// file, never half of one. A damaged file reads as empty (and is logged).
/// </summary>
public sealed class FilePreferences : IPreferences
{
    private readonly string _file;
    private readonly ILogger? _log;
    private readonly Dictionary<string, int> _values;
    private bool _unsaved;

    public FilePreferences(string file, ILogger? log = null)
    {
        _file = file;
        _log = log;
        _values = Load();
    }

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value)
            return;
        _values[key] = value;
        Save();
    }

    private Dictionary<string, int> Load()
    {
        try
        {
            if (!File.Exists(_file))
                return new();
            return Parse(File.ReadAllText(_file));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log?.LogError("The preferences file {File} could not be read ({Reason}); starting with defaults.", Path.GetFileName(_file), e.Message);
            return new();
        }
    }

    /// <summary>
    /// A flat object of whole numbers (or null, as an empty file of preferences). Read with the plain
    /// document reader rather than the serializer, whose reflection-built converters cost the start
    /// of the game a noticeable moment and memory for one small dictionary.
    /// </summary>
    private static Dictionary<string, int> Parse(string text)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        var values = new Dictionary<string, int>();
        if (root.ValueKind == JsonValueKind.Null)
            return values;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"expected an object, found {root.ValueKind}");
        foreach (var entry in root.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var value))
                throw new JsonException($"'{entry.Name}' is not a whole number");
            values[entry.Name] = value;
        }
        return values;
    }

    /// <summary>Whether a change could not be written yet (a full disk): it is in memory, and written with the next change or <see cref="SaveUnsaved"/>.</summary>
    public bool Unsaved => _unsaved;

    /// <summary>At quit: writes a change that could not be written before; false (and one line saying what is lost) when it still cannot be.</summary>
    public bool SaveUnsaved()
    {
        if (!_unsaved)
            return true;
        Save();
        if (_unsaved)
            _log?.LogError("The changed settings could not be saved to {File} and are lost: {Values}", Path.GetFileName(_file),
                string.Join(", ", _values.Select(v => $"{v.Key} = {v.Value}")));
        return !_unsaved;
    }

    private void Save()
    {
        var temp = _file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_file))!);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite; // the data folder is the player's own
            using (var stream = new FileStream(temp, options))
            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                foreach (var (key, value) in _values)
                    writer.WriteNumber(key, value);
                writer.WriteEndObject();
            }
            File.Move(temp, _file, overwrite: true);
            if (_unsaved)
                _log?.LogInformation("The preferences that could not be saved before are saved now.");
            _unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_unsaved)
                _log?.LogError("The preferences could not be saved to {File}: {Reason}. They are kept and saved with the next change.",
                    Path.GetFileName(_file), e.Message);
            _unsaved = true;
            // No empty or half-written temporary file is left behind.
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The next save writes it again.
            }
        }
    }
}
