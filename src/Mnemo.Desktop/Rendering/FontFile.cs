using System.IO.MemoryMappedFiles;

namespace Mnemo.Desktop.Rendering;

/// <summary>
/// A font file mapped into memory for the program's life: each atlas is rasterised from the mapping,
/// so the file is neither read again for every size nor held in the heap, and only the pages of the
/// glyphs actually rasterised are ever loaded.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    private readonly MemoryMappedFile _map;
    private readonly MemoryMappedViewAccessor _view;

    private FontFile(string path, MemoryMappedFile map, MemoryMappedViewAccessor view, int length)
    {
        Path = path;
        _map = map;
        _view = view;
        Length = length;
        byte* data = null;
        _view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
        Data = data + _view.PointerOffset;
    }

    public string Path { get; }

    public byte* Data { get; }

    public int Length { get; }

    /// <summary>The mapped file, or null when it is missing, empty or cannot be mapped.</summary>
    public static FontFile? Open(string? path)
    {
        if (path is null || !File.Exists(path))
            return null;
        try
        {
            var length = new FileInfo(path).Length;
            if (length <= 0 || length > int.MaxValue)
                return null;
            var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            return new FontFile(path, map, view, (int)length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _view.SafeMemoryMappedViewHandle.ReleasePointer();
        _view.Dispose();
        _map.Dispose();
    }
}
