namespace Mnemo.Platform.Core;

/// <summary>What the game asks of the program around it: to quit, and to open a web link.</summary>
public interface IApplicationShell
{
    void Quit();

    /// <summary>Opens an http(s) link in the system's browser; false if it could not.</summary>
    bool OpenLink(string url);
}
