namespace Mnemo.Platform.Diagnostics;

/// <summary>Takes one trace line as UTF-8, without its line break; the bytes are only valid during the call.</summary>
public delegate void TraceLineSink(ReadOnlySpan<byte> utf8Line);
