using Mnemo.Platform.Core;

namespace Mnemo.Game;

/// <summary>The game's events in the trace (--trace). Each call costs nothing while the trace is off.</summary>
internal static class GameTrace
{
    public static void State(Engine e, Flow.GameState now, Flow.GameState old)
    {
        if (e.Trace.Enabled)
            e.Trace.Write("state", w => { w.WriteString("new", now.ToString()); w.WriteString("old", old.ToString()); });
    }

    public static void Sequence(Engine e, int level, int[] tiles)
    {
        if (!e.Trace.Enabled)
            return;
        e.Trace.Write("sequence", w =>
        {
            w.WriteNumber("level", level);
            w.WriteStartArray("tiles");
            for (var i = 0; i < level && i < tiles.Length; i++)
                w.WriteNumberValue(tiles[i]);
            w.WriteEndArray();
        });
    }

    public static void Reveal(Engine e, int tile, int picture)
    {
        if (e.Trace.Enabled)
            e.Trace.Write("reveal", w => { w.WriteNumber("tile", tile); w.WriteNumber("picture", picture); });
    }

    public static void Taps(Engine e, bool open)
    {
        if (e.Trace.Enabled)
            e.Trace.Write("taps", w => w.WriteBoolean("open", open));
    }

    public static void Tap(Engine e, int tile, bool correct)
    {
        if (e.Trace.Enabled)
            e.Trace.Write("tap", w => { w.WriteNumber("tile", tile); w.WriteString("verdict", correct ? "correct" : "wrong"); });
    }

    public static void Value(Engine e, string evt, int value)
    {
        if (e.Trace.Enabled)
            e.Trace.Write(evt, w => w.WriteNumber("value", value));
    }

    public static void Sound(Engine e, string name, float volume)
    {
        if (e.Trace.Enabled)
            e.Trace.Write("sound", w => { w.WriteString("name", name); w.WriteNumber("volume", Math.Round(volume, 4)); });
    }

    public static void Write(Engine e, string path)
    {
        if (e.Trace.Enabled)
            e.Trace.Write("write", w => w.WriteString("path", path));
    }

    public static void Screen(Engine e, string name)
    {
        if (e.Trace.Enabled)
            e.Trace.Write("screen", w => w.WriteString("name", name));
    }
}
