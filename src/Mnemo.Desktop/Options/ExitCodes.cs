namespace Mnemo.Desktop.Options;

/// <summary>The program's exit codes.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The program failed while running (no window could be opened, an unexpected fault).</summary>
    public const int Failure = 1;

    /// <summary>A bad option, setting or input-file line.</summary>
    public const int Usage = 2;

    /// <summary>Another copy of the game is running with the same data folder.</summary>
    public const int AlreadyRunning = 3;
}
