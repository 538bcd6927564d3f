using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Mnemo.Platform.Core;

namespace Mnemo.Platform.Replay;

/// <summary>
/// The log's bytes: a short header ("MNRP", the format version, the build, the seed, the clock and
/// state at the start, the score), then the frames. A frame stores only what changed since the
/// frame before: a flags varint, then the changed values as zigzag varints of the difference of their
/// bit patterns (so that a steady step or a still pointer costs nothing and every value comes back
/// bit for bit). A run of frames in which nothing changed and nothing was pressed is one zero and
/// its length. The last four bytes are the CRC-32 of all before them, so that a damaged log is told
/// from a different game (a CRC-32 catches every flipped bit and every damaged run of up to 32 bits).
/// Logs of the format before the checksum are read as they were. Reading checks every bound before
/// it allocates.
/// </summary>
public static class GameLogCodec
{
    private static ReadOnlySpan<byte> Magic => "MNRP"u8;

    private const int DeltaChanged = 1;
    private const int PointerMoved = 2;
    private const int DownToggled = 4;
    private const int PressedFlag = 8;
    private const int ReleasedFlag = 16;
    private const int KeysFlag = 32;
    private const int PadFlag = 64;
    private const int TextFlag = 128;
    private const int FocusToggled = 256;
    /// <summary>The window turned between portrait and not (in logs from before the nearly square layout, not portrait was wide).</summary>
    private const int LandscapeToggled = 512;

    /// <summary>The window, not portrait, turned between nearly square and wide.</summary>
    private const int SquareToggled = 1024;
    private const int AllFlags = 2047;

    public static byte[] Write(GameLog log)
    {
        var w = new Writer();
        w.Bytes(Magic);
        w.Unsigned(GameLog.FormatVersion);
        w.Text(log.Build.Version);
        w.Text(log.Build.CodeHash);
        w.Signed(log.Seed);
        w.Double(log.Start.Now);
        w.Double(log.Start.UnscaledNow);
        w.Float(log.Start.DeltaTime);
        w.Float(log.Start.UnscaledDeltaTime);
        w.Signed(log.Start.Frame);
        w.Float(log.Start.TimeScale);
        w.Signed(log.Score);
        w.Unsigned((ulong)log.State.Count);
        foreach (var (name, value) in log.State.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.Text(name);
            w.Signed(value);
        }
        w.Unsigned((ulong)log.Frames.Count);
        var prev = InputFrame.Idle(0);
        var idleRun = 0;
        foreach (var f in log.Frames)
        {
            var flags = FlagsOf(prev, f);
            if (flags == 0)
            {
                idleRun++;
                prev = f;
                continue;
            }
            if (idleRun > 0)
            {
                w.Unsigned(0);
                w.Unsigned((ulong)idleRun);
                idleRun = 0;
            }
            w.Unsigned((ulong)flags);
            if ((flags & DeltaChanged) != 0)
                w.Signed((long)Bits(f.Delta) - Bits(prev.Delta));
            if ((flags & PointerMoved) != 0)
            {
                w.Signed((long)Bits(f.Pointer.X) - Bits(prev.Pointer.X));
                w.Signed((long)Bits(f.Pointer.Y) - Bits(prev.Pointer.Y));
            }
            if ((flags & KeysFlag) != 0)
                w.Unsigned((ulong)(uint)f.Keys);
            if ((flags & PadFlag) != 0)
                w.Unsigned((ulong)(uint)f.Pad);
            if ((flags & TextFlag) != 0)
                w.Text(f.Text);
            prev = f;
        }
        if (idleRun > 0)
        {
            w.Unsigned(0);
            w.Unsigned((ulong)idleRun);
        }
        var bytes = w.ToArray();
        var withChecksum = new byte[bytes.Length + 4];
        bytes.CopyTo(withChecksum, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(withChecksum.AsSpan(bytes.Length), Crc32.Of(bytes));
        return withChecksum;
    }

    public const string Damaged = "The log is damaged: its checksum does not match its contents.";

    /// <summary>Reads a log; throws <see cref="GameLogFormatException"/> for anything but a whole, well-formed log within <paramref name="limits"/>.</summary>
    public static GameLog Read(ReadOnlySpan<byte> bytes, GameLogLimits? limits = null)
    {
        limits ??= GameLogLimits.Default;
        bytes = WithoutChecksum(bytes);
        var r = new Reader(bytes, limits.MaxStringLength);
        var (build, seed) = Preamble(ref r);
        var clock = new GameClock(r.FiniteDouble(), r.FiniteDouble(), r.FiniteFloat(), r.FiniteFloat(),
            (int)r.SignedIn(0, int.MaxValue), r.FiniteFloat());
        if (clock.Now < 0 || clock.UnscaledNow < 0 || clock.TimeScale < 0)
            throw new GameLogFormatException("The log's clock is out of range.");
        var score = r.Signed();
        var stateCount = r.Unsigned();
        if (stateCount > (ulong)limits.MaxStateValues)
            throw new GameLogFormatException("The log holds too many start values.");
        var state = new SortedDictionary<string, long>(StringComparer.Ordinal);
        for (var i = 0UL; i < stateCount; i++)
        {
            var name = r.Text();
            if (!state.TryAdd(name, r.Signed()))
                throw new GameLogFormatException("The log names a start value twice.");
        }
        var count = r.Unsigned();
        if (count > (ulong)limits.MaxFrames)
            throw new GameLogFormatException("The log holds more frames than allowed.");
        // Every frame costs at least one bit of input; a count beyond that is a lie, not a reason to allocate.
        var frames = new List<InputFrame>((int)Math.Min(count, (ulong)bytes.Length * 8));
        var prev = InputFrame.Idle(0);
        while ((ulong)frames.Count < count)
        {
            var flags = r.Unsigned();
            if (flags == 0)
            {
                var run = r.Unsigned();
                if (run == 0 || run > count - (ulong)frames.Count)
                    throw new GameLogFormatException("The log's frames do not add up.");
                var idle = prev with { Pressed = false, Released = false, Keys = 0, Pad = 0, Text = "" };
                for (var i = 0UL; i < run; i++)
                    frames.Add(idle);
                prev = idle;
                continue;
            }
            if (flags > AllFlags)
                throw new GameLogFormatException("The log holds a frame this build does not know.");
            var f = flags;
            var delta = (f & DeltaChanged) != 0 ? FloatOf(Bits(prev.Delta) + r.Signed()) : prev.Delta;
            var pointer = prev.Pointer;
            if ((f & PointerMoved) != 0)
                pointer = new Vector2(FloatOf(Bits(prev.Pointer.X) + r.Signed()), FloatOf(Bits(prev.Pointer.Y) + r.Signed()));
            var keys = (f & KeysFlag) != 0 ? (int)r.UnsignedIn(1, (1UL << Enum.GetValues<Core.Key>().Length) - 1) : 0;
            var pad = (f & PadFlag) != 0 ? (int)r.UnsignedIn(1, (1UL << Enum.GetValues<Core.PadButton>().Length) - 1) : 0;
            var text = (f & TextFlag) != 0 ? r.Text(limits.MaxTextPerFrame) : "";
            if (!float.IsFinite(delta) || delta < 0 || !float.IsFinite(pointer.X) || !float.IsFinite(pointer.Y))
                throw new GameLogFormatException("The log holds a frame out of range.");
            var shape = ShapeAfter(prev.Shape, (f & LandscapeToggled) != 0, (f & SquareToggled) != 0);
            var frame = new InputFrame(delta, pointer,
                prev.Down ^ ((f & DownToggled) != 0),
                (f & PressedFlag) != 0,
                (f & ReleasedFlag) != 0,
                keys, pad, text,
                prev.WindowFocused ^ ((f & FocusToggled) != 0),
                shape);
            frames.Add(frame);
            prev = frame;
        }
        if (!r.AtEnd)
            throw new GameLogFormatException("The log goes on after its last frame.");
        return new GameLog(build, seed, clock, state, frames, score);
    }

    /// <summary>
    /// The seed a log says it was played from, read from its first bytes alone (none of its frames):
    /// cheap enough for a request's thread. Throws <see cref="GameLogFormatException"/> for bytes that do not begin a log.
    /// </summary>
    public static int ReadSeed(ReadOnlySpan<byte> bytes)
    {
        var r = new Reader(bytes, GameLogLimits.Default.MaxStringLength);
        return Preamble(ref r).Seed;
    }

    /// <summary>
    /// The log without its checksum, once the checksum matches; a log of the format before the
    /// checksum as it is. Checked before anything else is read: a flipped bit must not pass for
    /// another game.
    /// </summary>
    private static ReadOnlySpan<byte> WithoutChecksum(ReadOnlySpan<byte> bytes)
    {
        var r = new Reader(bytes, 0);
        if (bytes.Length < Magic.Length || !r.Take(Magic.Length).SequenceEqual(Magic) || r.Unsigned() != GameLog.FormatVersion)
            return bytes; // the preamble says what it is
        if (bytes.Length < r.Position + 4 || Crc32.Of(bytes[..^4]) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]))
            throw new GameLogFormatException(Damaged);
        return bytes[..^4];
    }

    private static (BuildIdentity Build, int Seed) Preamble(ref Reader r)
    {
        if (!r.Take(Magic.Length).SequenceEqual(Magic))
            throw new GameLogFormatException("This is not a game log.");
        var format = r.Unsigned();
        if (format != GameLog.FormatVersion && format != GameLog.UncheckedFormatVersion)
            throw new GameLogFormatException($"The log's format {format} is not one this build reads.");
        var build = new BuildIdentity(r.Text(), r.Text());
        return (build, (int)r.SignedIn(int.MinValue, int.MaxValue));
    }

    private static int FlagsOf(InputFrame prev, InputFrame f)
    {
        var flags = 0;
        if (Bits(f.Delta) != Bits(prev.Delta))
            flags |= DeltaChanged;
        if (Bits(f.Pointer.X) != Bits(prev.Pointer.X) || Bits(f.Pointer.Y) != Bits(prev.Pointer.Y))
            flags |= PointerMoved;
        if (f.Down != prev.Down)
            flags |= DownToggled;
        if (f.Pressed)
            flags |= PressedFlag;
        if (f.Released)
            flags |= ReleasedFlag;
        if (f.Keys != 0)
            flags |= KeysFlag;
        if (f.Pad != 0)
            flags |= PadFlag;
        if (f.Text.Length > 0)
            flags |= TextFlag;
        if (f.WindowFocused != prev.WindowFocused)
            flags |= FocusToggled;
        if (f.Shape != WindowShape.Portrait != (prev.Shape != WindowShape.Portrait))
            flags |= LandscapeToggled;
        if (f.Shape == WindowShape.Square != (prev.Shape == WindowShape.Square))
            flags |= SquareToggled;
        return flags;
    }

    /// <summary>
    /// The window's shape after a frame's two shape bits: the first turns it between portrait and not,
    /// the second between nearly square and not; a portrait window is never nearly square.
    /// </summary>
    private static WindowShape ShapeAfter(WindowShape prev, bool landscapeToggled, bool squareToggled)
    {
        var landscape = (prev != WindowShape.Portrait) ^ landscapeToggled;
        var square = (prev == WindowShape.Square) ^ squareToggled;
        if (square && !landscape)
            throw new GameLogFormatException("The log holds a window shape that cannot be.");
        return !landscape ? WindowShape.Portrait : square ? WindowShape.Square : WindowShape.Wide;
    }

    private static uint Bits(float value) => BitConverter.SingleToUInt32Bits(value);

    private static float FloatOf(long bits) =>
        bits is >= 0 and <= uint.MaxValue
            ? BitConverter.UInt32BitsToSingle((uint)bits)
            : throw new GameLogFormatException("The log holds a value out of range.");

    private sealed class Writer
    {
        private readonly List<byte> _bytes = new();

        public void Bytes(ReadOnlySpan<byte> b)
        {
            foreach (var x in b)
                _bytes.Add(x);
        }

        public void Unsigned(ulong v)
        {
            while (v >= 0x80)
            {
                _bytes.Add((byte)(v | 0x80));
                v >>= 7;
            }
            _bytes.Add((byte)v);
        }

        public void Signed(long v) => Unsigned((ulong)((v << 1) ^ (v >> 63)));

        public void Text(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            Unsigned((ulong)b.Length);
            Bytes(b);
        }

        public void Double(double d) => Bytes(BitConverter.GetBytes(BitConverter.DoubleToInt64Bits(d)));

        public void Float(float f) => Bytes(BitConverter.GetBytes(Bits(f)));

        public byte[] ToArray() => _bytes.ToArray();
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes, int maxString)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly bool AtEnd => _at == _bytes.Length;

        public readonly int Position => _at;

        public ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > _bytes.Length - _at)
                throw new GameLogFormatException("The log is cut short.");
            var s = _bytes.Slice(_at, n);
            _at += n;
            return s;
        }

        public ulong Unsigned()
        {
            ulong v = 0;
            for (var shift = 0; shift < 64; shift += 7)
            {
                var b = Take(1)[0];
                v |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80)
                    return v;
            }
            throw new GameLogFormatException("The log holds a number too long.");
        }

        public ulong UnsignedIn(ulong min, ulong max)
        {
            var v = Unsigned();
            return v >= min && v <= max ? v : throw new GameLogFormatException("The log holds a value out of range.");
        }

        public long Signed()
        {
            var u = Unsigned();
            return (long)(u >> 1) ^ -(long)(u & 1);
        }

        public long SignedIn(long min, long max)
        {
            var v = Signed();
            return v >= min && v <= max ? v : throw new GameLogFormatException("The log holds a value out of range.");
        }

        public string Text() => Text(maxString);

        public string Text(int max)
        {
            var n = Unsigned();
            // UTF-8 takes at most four bytes a character.
            if (n > (ulong)max * 4)
                throw new GameLogFormatException("The log holds a text too long.");
            try
            {
                return new UTF8Encoding(false, true).GetString(Take((int)n));
            }
            catch (ArgumentException)
            {
                throw new GameLogFormatException("The log holds a text that is not UTF-8.");
            }
        }

        public double FiniteDouble()
        {
            var d = BitConverter.Int64BitsToDouble(BitConverter.ToInt64(Take(8)));
            return double.IsFinite(d) ? d : throw new GameLogFormatException("The log holds a value out of range.");
        }

        public float FiniteFloat()
        {
            var f = BitConverter.UInt32BitsToSingle(BitConverter.ToUInt32(Take(4)));
            return float.IsFinite(f) ? f : throw new GameLogFormatException("The log holds a value out of range.");
        }
    }
}
