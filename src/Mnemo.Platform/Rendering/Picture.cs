namespace Mnemo.Platform.Rendering;

/// <summary>A picture by its resource path and pixel size. The renderer loads the pixels on first draw.</summary>
public sealed class Picture
{
    public Picture(string path, int width, int height)
    {
        Path = path;
        Width = width;
        Height = height;
    }

    /// <summary>The resource path without extension, e.g. "numberImage/numberPic1/numberPic1_1".</summary>
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The renderer's own handle, set when it first draws the picture.</summary>
    public object? Native { get; set; }

    public override string ToString() => Path;
}
