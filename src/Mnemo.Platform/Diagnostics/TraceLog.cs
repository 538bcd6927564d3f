using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Mnemo.Platform.Diagnostics;

/// <summary>
/// JSON Lines of what the game does, one object a line: "frame", "time" (game time in seconds),
/// "event" and the event's own fields. Off unless the host gives it a sink; callers test
/// <see cref="Enabled"/> first so that a run without a trace pays nothing.
/// </summary>
public sealed class TraceLog
{
    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Func<(int Frame, double Time)> _clock;
    private Action<string>? _sink;

    public TraceLog(Func<(int Frame, double Time)> clock) => _clock = clock;

    public bool Enabled => _sink is not null;

    /// <summary>Sends every line to <paramref name="sink"/> (null turns the trace off).</summary>
    public void SetSink(Action<string>? sink) => _sink = sink;

    /// <summary>Writes one event; <paramref name="fields"/> adds the event's own members.</summary>
    public void Write(string evt, Action<Utf8JsonWriter>? fields = null)
    {
        if (_sink is null)
            return;
        var (frame, time) = _clock();
        _buffer.Clear();
        using (var w = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            w.WriteNumber("time", Math.Round(time, 4));
            w.WriteString("event", evt);
            fields?.Invoke(w);
            w.WriteEndObject();
        }
        _sink(Encoding.UTF8.GetString(_buffer.WrittenSpan));
    }
}
