using System.Buffers.Binary;
using System.Collections.Concurrent;
using Mnemo.Platform.Audio;

namespace Mnemo.Platform.Rendering;

/// <summary>
/// Resources from the assets folder: pictures are PNG files, sounds WAV files. Only the headers are
/// read here (size, length); the host loads the pixels and samples. Each path is read once.
/// </summary>
public sealed class FileResources : IResources
{
    private readonly string _root;
    private readonly ConcurrentDictionary<string, Picture?> _pictures = new();
    private readonly ConcurrentDictionary<string, AudioClip?> _clips = new();

    public FileResources(string assetsRoot) => _root = Path.GetFullPath(assetsRoot);

    public string Root => _root;

    /// <summary>Finds the assets folder by walking up from <paramref name="start"/>; null if none.</summary>
    public static string? FindAssets(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "numberImage")))
                return candidate;
        }
        return null;
    }

    /// <summary>The file for a resource path, or null if the path would leave the assets folder.</summary>
    public string? FileFor(string resourcePath, string extension)
    {
        if (string.IsNullOrWhiteSpace(resourcePath) || resourcePath.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(resourcePath))
            return null;
        var full = Path.GetFullPath(Path.Combine(_root, resourcePath + extension));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public Picture? LoadPicture(string path) => _pictures.GetOrAdd(path, p =>
    {
        var file = FileFor(p, ".png");
        if (file is null || !File.Exists(file))
            return null;
        Span<byte> header = stackalloc byte[24];
        using var stream = File.OpenRead(file);
        if (stream.Read(header) < 24)
            return null;
        var width = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        var height = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        return new Picture(p, width, height);
    });

    public AudioClip? LoadClip(string path) => _clips.GetOrAdd(path, p =>
    {
        var file = FileFor(p, ".wav");
        if (file is null || !File.Exists(file))
            return null;
        var seconds = WavLength(file);
        return seconds is null ? null : new AudioClip(p, seconds.Value);
    });

    /// <summary>The length of a PCM WAV file in seconds, from its header; null if it is not one.</summary>
    internal static float? WavLength(string file)
    {
        using var stream = File.OpenRead(file);
        using var reader = new BinaryReader(stream);
        if (stream.Length < 12 || new string(reader.ReadChars(4)) != "RIFF")
            return null;
        reader.ReadInt32();
        if (new string(reader.ReadChars(4)) != "WAVE")
            return null;
        int byteRate = 0;
        while (stream.Position + 8 <= stream.Length)
        {
            var id = new string(reader.ReadChars(4));
            var size = reader.ReadInt32();
            if (id == "fmt ")
            {
                var start = stream.Position;
                reader.ReadInt16();
                reader.ReadInt16();
                reader.ReadInt32();
                byteRate = reader.ReadInt32();
                stream.Position = start + size;
            }
            else if (id == "data")
            {
                return byteRate > 0 ? (float)size / byteRate : null;
            }
            else
            {
                stream.Position += size + (size & 1);
            }
        }
        return null;
    }
}
