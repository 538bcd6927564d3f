namespace Mnemo.Desktop.Options;

/// <summary>
/// Something the user gave, as an error message repeats it: at most a few dozen characters, and
/// control characters shown as '?', so that a binary file named as input costs one short line on
/// standard error and not the whole file.
/// </summary>
public static class Echo
{
    public const int MaxLength = 40;

    public static string Of(string text)
    {
        var cut = text.Length > MaxLength ? text[..MaxLength] : text;
        var shown = string.Create(cut.Length, cut, (span, source) =>
        {
            for (var i = 0; i < source.Length; i++)
                span[i] = char.IsControl(source[i]) || char.IsSurrogate(source[i]) ? '?' : source[i];
        });
        return text.Length > MaxLength ? shown + "…" : shown;
    }
}
