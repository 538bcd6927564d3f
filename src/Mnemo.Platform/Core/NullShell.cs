namespace Mnemo.Platform.Core;

/// <summary>A shell that only records what was asked, for headless runs.</summary>
public sealed class NullShell : IApplicationShell
{
    public bool QuitRequested { get; private set; }
    public List<string> OpenedLinks { get; } = new();

    public void Quit() => QuitRequested = true;

    public bool OpenLink(string url)
    {
        OpenedLinks.Add(url);
        return true;
    }
}
