using Mnemo.Platform.Core;

namespace Mnemo.Game;

/// <summary>
/// The game's events in the trace (--trace). Each call costs nothing while the trace is off: the
/// public methods only test <see cref="Platform.Diagnostics.TraceLog.Enabled"/>, and the writers with
/// their closures are separate methods, since a closure over a method's parameters is made when the
/// method is entered, whether or not the lambda is reached.
/// </summary>
internal static class GameTrace
{
    public static void State(Engine e, Flow.GameState now, Flow.GameState old)
    {
        if (e.Trace.Enabled)
            WriteState(e, now, old);
    }

    public static void Sequence(Engine e, int level, int[] tiles)
    {
        if (e.Trace.Enabled)
            WriteSequence(e, level, tiles);
    }

    public static void Reveal(Engine e, int tile, int picture)
    {
        if (e.Trace.Enabled)
            WriteReveal(e, tile, picture);
    }

    public static void Taps(Engine e, bool open)
    {
        if (e.Trace.Enabled)
            WriteTaps(e, open);
    }

    public static void Tap(Engine e, int tile, bool correct)
    {
        if (e.Trace.Enabled)
            WriteTap(e, tile, correct);
    }

    public static void Value(Engine e, string evt, int value)
    {
        if (e.Trace.Enabled)
            WriteValue(e, evt, value);
    }

    public static void Sound(Engine e, string name, float volume)
    {
        if (e.Trace.Enabled)
            WriteSound(e, name, volume);
    }

    public static void Write(Engine e, string path)
    {
        if (e.Trace.Enabled)
            WriteText(e, "write", "path", path);
    }

    public static void Screen(Engine e, string name)
    {
        if (e.Trace.Enabled)
            WriteText(e, "screen", "name", name);
    }

    /// <summary>The keyboard's or the pad's focus moved to <paramref name="name"/>; <paramref name="tile"/> is its grid index, or -1.</summary>
    public static void Focus(Engine e, string name, int tile)
    {
        if (e.Trace.Enabled)
            WriteFocus(e, name, tile);
    }

    // Each writer hands its values to a static lambda as the trace's state: a lambda that captured
    // them would be a new object at every event.
    private static void WriteFocus(Engine e, string name, int tile) =>
        e.Trace.Write("focus", (name, tile), static (w, s) =>
        {
            w.WriteString("name", s.name);
            if (s.tile >= 0)
                w.WriteNumber("tile", s.tile);
        });

    private static void WriteState(Engine e, Flow.GameState now, Flow.GameState old) =>
        e.Trace.Write("state", (now, old), static (w, s) => { w.WriteString("new", s.now.ToString()); w.WriteString("old", s.old.ToString()); });

    private static void WriteSequence(Engine e, int level, int[] tiles) =>
        e.Trace.Write("sequence", (level, tiles), static (w, s) =>
        {
            w.WriteNumber("level", s.level);
            w.WriteStartArray("tiles");
            for (var i = 0; i < s.level && i < s.tiles.Length; i++)
                w.WriteNumberValue(s.tiles[i]);
            w.WriteEndArray();
        });

    private static void WriteReveal(Engine e, int tile, int picture) =>
        e.Trace.Write("reveal", (tile, picture), static (w, s) => { w.WriteNumber("tile", s.tile); w.WriteNumber("picture", s.picture); });

    private static void WriteTaps(Engine e, bool open) => e.Trace.Write("taps", open, static (w, o) => w.WriteBoolean("open", o));

    private static void WriteTap(Engine e, int tile, bool correct) =>
        e.Trace.Write("tap", (tile, correct), static (w, s) => { w.WriteNumber("tile", s.tile); w.WriteString("verdict", s.correct ? "correct" : "wrong"); });

    private static void WriteValue(Engine e, string evt, int value) => e.Trace.Write(evt, value, static (w, v) => w.WriteNumber("value", v));

    private static void WriteSound(Engine e, string name, float volume) =>
        e.Trace.Write("sound", (name, volume), static (w, s) => { w.WriteString("name", s.name); w.WriteNumber("volume", Math.Round(s.volume, 4)); });

    private static void WriteText(Engine e, string evt, string field, string value) =>
        e.Trace.Write(evt, (field, value), static (w, s) => w.WriteString(s.field, s.value));
}
