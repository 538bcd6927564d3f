using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Mnemo.Platform.Diagnostics;

/// <summary>
/// JSON Lines of what the game does, one object a line: "frame", "time" (game time in seconds),
/// "event" and the event's own fields. Off unless the host gives it a sink; callers test
/// <see cref="Enabled"/> first so that a run without a trace pays nothing. A line is written into
/// one buffer by one JSON writer, both kept for the next line; a sink that takes the line as UTF-8
/// (<see cref="SetUtf8Sink"/>) gets it without a string being made, and writers that hand their
/// values over as a state (<see cref="Write{TState}"/>) make no closure, so an event allocates nothing.
/// </summary>
public sealed class TraceLog
{
    private static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Func<(int Frame, double Time)> _clock;
    private Utf8JsonWriter? _writer;
    private Action<string>? _sink;
    private TraceLineSink? _utf8Sink;

    public TraceLog(Func<(int Frame, double Time)> clock) => _clock = clock;

    public bool Enabled => _sink is not null || _utf8Sink is not null;

    /// <summary>Sends every line to <paramref name="sink"/> as a string (null turns the trace off).</summary>
    public void SetSink(Action<string>? sink)
    {
        _sink = sink;
        _utf8Sink = null;
    }

    /// <summary>Sends every line to <paramref name="sink"/> as UTF-8 bytes (null turns the trace off).</summary>
    public void SetUtf8Sink(TraceLineSink? sink)
    {
        _utf8Sink = sink;
        _sink = null;
    }

    /// <summary>Writes one event; <paramref name="fields"/> adds the event's own members.</summary>
    public void Write(string evt, Action<Utf8JsonWriter>? fields = null) => Write(evt, fields, static (w, f) => f?.Invoke(w));

    /// <summary>Writes one event; <paramref name="fields"/> adds the event's own members from <paramref name="state"/> (a static lambda makes no closure).</summary>
    public void Write<TState>(string evt, TState state, Action<Utf8JsonWriter, TState> fields)
    {
        if (!Enabled)
            return;
        var (frame, time) = _clock();
        _buffer.Clear();
        var w = _writer ??= new Utf8JsonWriter(_buffer, Options);
        w.Reset(_buffer);
        w.WriteStartObject();
        w.WriteNumber("frame", frame);
        w.WriteNumber("time", Math.Round(time, 4));
        w.WriteString("event", evt);
        fields(w, state);
        w.WriteEndObject();
        w.Flush();
        if (_utf8Sink is { } utf8)
            utf8(_buffer.WrittenSpan);
        else
            _sink?.Invoke(Encoding.UTF8.GetString(_buffer.WrittenSpan));
    }
}
