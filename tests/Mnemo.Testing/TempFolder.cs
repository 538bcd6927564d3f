namespace Mnemo.Testing;

/// <summary>A fresh folder of its own under the system's temporary folder, for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "mnemo-tests-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    private TempFolder(string path, bool _)
    {
        Directory.CreateDirectory(path);
        Path = path;
    }

    /// <summary>A folder at <paramref name="path"/> (made if missing), removed afterwards: on a file system of the test's own.</summary>
    public static TempFolder At(string path) => new(path, true);

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // best effort: a leftover temporary folder is harmless
        }
    }
}
