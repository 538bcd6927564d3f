namespace Mnemo.Services.Storage;

/// <summary>A name the program writes in its data folder is a symbolic link, which it does not follow.</summary>
public sealed class LinkedFileException(string path)
    : IOException($"{Path.GetFileName(path)} in the data folder is a symbolic link, which Mnemo does not follow; remove it and start again")
{
    public string LinkPath { get; } = path;
}
