using System.Globalization;
using System.Numerics;
using Mnemo.Desktop.Options;
using Mnemo.Platform.Core;

namespace Mnemo.Desktop.Scripting;

/// <summary>
/// A scripted input file, one event a line:
/// <c>&lt;frame&gt; click &lt;x&gt; &lt;y&gt;</c> (canvas units, origin at the canvas centre, y down),
/// <c>&lt;frame&gt; tap &lt;target&gt;</c> (a scene object's name, or <c>tile:&lt;k&gt;</c>),
/// <c>&lt;frame&gt; key &lt;name&gt;</c>, <c>&lt;frame&gt; pad &lt;button&gt;</c> (up, down, left, right, a, b, start), <c>&lt;frame&gt; type &lt;text&gt;</c> (into the focused text field). Blank lines and lines starting with # are skipped.
/// A line that cannot be read is a <see cref="UsageException"/> naming the file and line.
/// </summary>
public sealed class InputScript
{
    private const string Forms = "expected '<frame> click <x> <y>', '<frame> tap <target>', '<frame> key <name>', '<frame> pad <button>' or '<frame> type <text>'";

    private InputScript(string file, List<ScriptedEvent> events)
    {
        File = file;
        Events = events;
    }

    public string File { get; }

    /// <summary>The events by frame; events of one frame keep the file's order.</summary>
    public IReadOnlyList<ScriptedEvent> Events { get; }

    public static InputScript Load(string file)
    {
        string[] lines;
        try
        {
            lines = ReadLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"input {file}: cannot be read: {e.Message}");
        }
        return Parse(file, lines);
    }

    /// <summary>The most an input file may hold: far more than any script, and a stop for an endless one (a device, a pipe that never ends).</summary>
    public const int MaxBytes = 4 << 20;

    private static string[] ReadLines(string file)
    {
        byte[]? bytes;
        try
        {
            bytes = BoundedFile.Read(file, MaxBytes);
        }
        catch (TimeoutException e)
        {
            throw new UsageException($"input {file}: {e.Message}; an input script is a file, or a pipe that something writes to");
        }
        if (bytes is null)
            throw new UsageException($"input {file}: more than {MaxBytes >> 20} MiB; an input script is a short text file, one event a line");
        return new System.Text.UTF8Encoding(false).GetString(bytes).ReplaceLineEndings("\n").Split('\n');
    }

    public static InputScript Parse(string file, IReadOnlyList<string> lines)
    {
        var events = new List<ScriptedEvent>();
        for (var i = 0; i < lines.Count; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#'))
                continue;
            events.Add(ParseLine(file, i + 1, text));
        }
        // OrderBy is stable: events of one frame stay in the file's order.
        var ordered = events.OrderBy(e => e.Frame).ToList();
        CheckPointerGaps(file, ordered);
        return new InputScript(file, ordered);
    }

    private static ScriptedEvent ParseLine(string file, int line, string text)
    {
        UsageException Bad(string why) => new($"input {file}:{line}: {why}");

        var tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (!int.TryParse(tokens[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            throw Bad($"'{Echo.Of(tokens[0])}' is not a frame number (a whole number of at least 1); {Forms}");
        if (tokens.Length < 2)
            throw Bad(Forms);

        switch (tokens[1].ToLowerInvariant())
        {
            case "click":
                if (tokens.Length != 4)
                    throw Bad("expected '<frame> click <x> <y>' with two numbers in canvas units");
                return new ScriptedEvent(line, frame, ScriptedKind.Click, new Vector2(Number(tokens[2]), Number(tokens[3])));

            case "tap":
                // The target is the rest of the line, so that a name with spaces can be tapped.
                var target = text[(text.IndexOf(tokens[1], tokens[0].Length, StringComparison.Ordinal) + tokens[1].Length)..].Trim();
                if (target.Length == 0)
                    throw Bad("expected '<frame> tap <target>': an object's name or tile:<k>");
                if (target.StartsWith("tile:", StringComparison.OrdinalIgnoreCase)
                    && !int.TryParse(target.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    throw Bad($"'{Echo.Of(target)}' is not a tile: expected tile:<k> with k a whole number from 0");
                return new ScriptedEvent(line, frame, ScriptedKind.Tap, Target: target);

            case "key":
                if (tokens.Length != 3)
                    throw Bad("expected '<frame> key <name>'");
                var name = Array.Find(Enum.GetNames<Key>(), n => string.Equals(n, tokens[2], StringComparison.OrdinalIgnoreCase))
                    ?? throw Bad($"unknown key '{Echo.Of(tokens[2])}' (keys: {string.Join(", ", Enum.GetNames<Key>())})");
                return new ScriptedEvent(line, frame, ScriptedKind.Key, Key: Enum.Parse<Key>(name));

            case "pad":
                if (tokens.Length != 3)
                    throw Bad("expected '<frame> pad <button>'");
                var button = Array.Find(Enum.GetNames<PadButton>(), n => string.Equals(n, tokens[2], StringComparison.OrdinalIgnoreCase))
                    ?? throw Bad($"unknown pad button '{Echo.Of(tokens[2])}' (buttons: {string.Join(", ", Enum.GetNames<PadButton>().Select(n => n.ToLowerInvariant()))})");
                return new ScriptedEvent(line, frame, ScriptedKind.Pad, Pad: Enum.Parse<PadButton>(button));

            case "type":
                // Everything after the blank that follows "type", inner blanks included.
                var start = text.IndexOf(tokens[1], tokens[0].Length, StringComparison.Ordinal) + tokens[1].Length + 1;
                var typed = start < text.Length ? text[start..] : "";
                if (typed.Length == 0)
                    throw Bad("expected '<frame> type <text>': the text to type into the focused field");
                return new ScriptedEvent(line, frame, ScriptedKind.Type, Text: typed);

            default:
                throw Bad($"unknown event '{Echo.Of(tokens[1])}'; {Forms}");
        }

        float Number(string s) =>
            float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
                ? v
                : throw Bad($"'{Echo.Of(s)}' is not a number; expected '<frame> click <x> <y>' in canvas units");
    }

    /// <summary>
    /// A click or tap holds the pointer down in its frame and lets go in the next, so two of them
    /// need a frame between them; otherwise the second press would swallow the first release.
    /// </summary>
    private static void CheckPointerGaps(string file, List<ScriptedEvent> ordered)
    {
        ScriptedEvent? last = null;
        foreach (var e in ordered)
        {
            if (!e.UsesPointer)
                continue;
            if (last is not null && e.Frame < last.Frame + 2)
                throw new UsageException(
                    $"input {file}:{e.Line}: frame {e.Frame} is too close to the {last.Kind.ToString().ToLowerInvariant()} of line {last.Line} " +
                    $"(frame {last.Frame}): the pointer is released in the frame after a press, so leave at least one frame between them");
            last = e;
        }
    }
}
