using Mnemo.Desktop.Hosting;
using Mnemo.Desktop.Options;
using Mnemo.Desktop.Scripting;
using Mnemo.Desktop.Tracing;

namespace Mnemo.Desktop;

public static class Program
{
    /// <summary>
    /// Reads and checks everything that can be wrong with the way the program was started (options,
    /// settings, the input file, the trace file) before any window opens, so that a mistake costs one
    /// line on standard error and exit code 2, with or without a display.
    /// </summary>
    public static int Main(string[] args)
    {
        WarmUp.Start();
        ConsoleText.UseUtf8();
        ProgramOptions options;
        Microsoft.Extensions.Configuration.IConfigurationRoot config;
        try
        {
            var commandLine = CommandLine.Parse(args);
            if (commandLine.Help)
            {
                Console.WriteLine(CommandLine.Usage);
                return ExitCodes.Ok;
            }
            if (commandLine.Version)
            {
                Console.WriteLine($"Mnemo {ProgramVersion.Text}");
                return ExitCodes.Ok;
            }
            (options, config) = OptionsReader.Read(commandLine, AppContext.BaseDirectory);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.Usage;
        }

        // Held until the program ends, and taken before anything in the folder (or the trace) is
        // touched: a second copy on the same folder would overwrite this one's progress.
        DataFolderLock? folderLock;
        try
        {
            folderLock = DataFolderLock.TryTake(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Mnemo cannot write to the data folder {options.DataDir}: {e.Message}");
            return ExitCodes.Failure;
        }
        if (folderLock is null && options.WatchGame is Guid game && HandOver(options, game))
        {
            Console.WriteLine($"Mnemo is already running with the data folder {options.DataDir}: the game opens in that window.");
            return ExitCodes.Ok;
        }
        if (folderLock is null)
        {
            Console.Error.WriteLine($"Mnemo is already running with the data folder {options.DataDir}. " +
                "Switch to that window, or close it before starting Mnemo again.");
            return ExitCodes.AlreadyRunning;
        }

        using (folderLock)
        {
            InputScript? script;
            TraceFile? trace;
            try
            {
                script = options.InputFile is { } input ? InputScript.Load(input) : null;
                trace = options.TraceFile is { } file ? TraceFile.Open(file) : null;
            }
            catch (UsageException e)
            {
                Console.Error.WriteLine(e.Message);
                return ExitCodes.Usage;
            }
            return DesktopApp.Run(options, config, script, trace);
        }
    }

    // A link opened while the game runs: handed to the running window, which has a moment to take it.
    private static bool HandOver(ProgramOptions options, Guid game)
    {
        string link = $"{WatchLink.Scheme}://watch?server={Uri.EscapeDataString(options.Services.Server ?? "")}&game={game:D}";
        try
        {
            return WatchHandOver.Hand(options.DataDir, link, TimeSpan.FromSeconds(3));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The link could not be handed to the running window: {e.Message}");
            return false;
        }
    }
}
