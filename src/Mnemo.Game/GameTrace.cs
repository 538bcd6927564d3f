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

    private static void WriteFocus(Engine e, string name, int tile) =>
        e.Trace.Write("focus", w =>
        {
            w.WriteString("name", name);
            if (tile >= 0)
                w.WriteNumber("tile", tile);
        });

    private static void WriteState(Engine e, Flow.GameState now, Flow.GameState old) =>
        e.Trace.Write("state", w => { w.WriteString("new", now.ToString()); w.WriteString("old", old.ToString()); });

    private static void WriteSequence(Engine e, int level, int[] tiles) =>
        e.Trace.Write("sequence", w =>
        {
            w.WriteNumber("level", level);
            w.WriteStartArray("tiles");
            for (var i = 0; i < level && i < tiles.Length; i++)
                w.WriteNumberValue(tiles[i]);
            w.WriteEndArray();
        });

    private static void WriteReveal(Engine e, int tile, int picture) =>
        e.Trace.Write("reveal", w => { w.WriteNumber("tile", tile); w.WriteNumber("picture", picture); });

    private static void WriteTaps(Engine e, bool open) => e.Trace.Write("taps", w => w.WriteBoolean("open", open));

    private static void WriteTap(Engine e, int tile, bool correct) =>
        e.Trace.Write("tap", w => { w.WriteNumber("tile", tile); w.WriteString("verdict", correct ? "correct" : "wrong"); });

    private static void WriteValue(Engine e, string evt, int value) => e.Trace.Write(evt, w => w.WriteNumber("value", value));

    private static void WriteSound(Engine e, string name, float volume) =>
        e.Trace.Write("sound", w => { w.WriteString("name", name); w.WriteNumber("volume", Math.Round(volume, 4)); });

    private static void WriteText(Engine e, string evt, string field, string value) => e.Trace.Write(evt, w => w.WriteString(field, value));
}
