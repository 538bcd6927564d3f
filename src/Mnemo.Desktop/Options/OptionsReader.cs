using System.Globalization;
using Microsoft.Extensions.Configuration;
using Mnemo.Game;
using Mnemo.Game.Localization;
using Mnemo.Services;

namespace Mnemo.Desktop.Options;

/// <summary>
/// Reads the program's options from appsettings.json (next to the program), then environment
/// variables MNEMO_…, then the command line, each overriding the one before, and checks every
/// value. Anything wrong is a <see cref="UsageException"/> with one clear sentence.
/// </summary>
public static class OptionsReader
{
    public const string EnvironmentPrefix = "MNEMO_";
    public const string SettingsFile = "appsettings.json";

    /// <summary>The program's own files in the data folder, besides the services' stores: made private at start.</summary>
    public static readonly string[] DataFolderFiles = ["mnemo", "preferences", "history", "outbox", Hosting.ReplayFolder.FolderName];

    /// <summary>The options and the merged configuration (for the logging and game sections).</summary>
    public static (ProgramOptions Options, IConfigurationRoot Configuration) Read(CommandLine commandLine, string programFolder)
    {
        // A link names the server to play against, as --server does (and may not contradict it).
        var given = new Dictionary<string, string?>(commandLine.Values, StringComparer.OrdinalIgnoreCase);
        WatchLink? link = null;
        if (given.Remove(CommandLine.WatchKey, out var linkText))
        {
            link = WatchLink.Parse(linkText!);
            if (given.TryGetValue("Services:Server", out var named)
                && (named is null || ServerAddress(named) is not { } other || other != link.Server))
                throw new UsageException($"the link names the server {link.Server.GetLeftPart(UriPartial.Path)}, but --server names {Echo.Of(named ?? "")}");
        }
        IConfigurationRoot config;
        try
        {
            config = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(programFolder, SettingsFile), optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(EnvironmentPrefix)
                .AddInMemoryCollection(given)
                .Build();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            throw new UsageException($"{SettingsFile} cannot be read: {e.Message}");
        }

        string Name(string key) => commandLine.Gave(key)
            ? CommandLine.Known.First(o => o.Key == key).Name
            : $"setting {key} (from {SettingsFile} or {EnvironmentPrefix}{key.Replace(":", "__", StringComparison.Ordinal).ToUpperInvariant()})";

        var (width, height) = ReadWindow(config["Window"], Name("Window"));
        var frames = ReadInt(config["Frames"], Name("Frames"), min: 1);
        var options = new ProgramOptions
        {
            DataDir = ReadDataDir(config["DataDir"], Name("DataDir")),
            WindowWidth = width,
            WindowHeight = height,
            FixedStep = ReadBool(config["FixedStep"], Name("FixedStep")),
            DrawEveryFrame = ReadBool(config["DrawEveryFrame"], Name("DrawEveryFrame")),
            KeepFrameRate = ReadBool(config["KeepFrameRate"], Name("KeepFrameRate")),
            Seed = ReadInt(config["Seed"], Name("Seed"), min: int.MinValue),
            Frames = frames,
            InputFile = ReadInputFile(config["Input"], Name("Input")),
            Screenshots = ReadScreenshots(commandLine, config, Name("Screenshot"), frames),
            TraceFile = NonEmpty(config["Trace"]) is { } trace ? Path.GetFullPath(trace) : null,
            Replay = ReplayFile.Read(config["Replay"], Name("Replay")),
            WatchGame = link?.Game,
            Game = Bind(config, "Game", s => s.Get<GameSettings>()),
            Language = new LanguageChoice(LanguageChoice.ForCulture(CultureInfo.CurrentUICulture), ReadLanguage(config[LanguageKey], Name(LanguageKey))),
            Services = Bind(config, ServiceSettings.SectionName, s => s.Get<ServiceSettings>()),
        };
        if (link is not null)
        {
            // The server the settings name, if any, is still the one this machine plays against by default.
            options.OnlyLinked = options.Services.Server is not { } configured || ServerAddress(configured) != link.Server;
            options.Services.Server = link.Server.ToString();
        }
        try
        {
            options.Services.Validate();
            options.Services.ValidateForPlayers();
        }
        catch (ArgumentException e)
        {
            throw new UsageException($"settings section {ServiceSettings.SectionName}: {e.Message}");
        }
        // The log levels are read again when the logs are set up; a wrong one is caught here, before the window.
        Logging.LogFilters.Read(config.GetSection("Logging"));
        // Last, so that a run refused for another reason leaves nothing behind.
        CreateDataDir(options.DataDir, Name("DataDir"), [.. DataFolderFiles, options.Services.DataFileName, options.Services.AccountsFileName]);
        return (options, config);
    }

    /// <summary>The setting that chooses the interface's language.</summary>
    public const string LanguageKey = "Ui:Language";

    private static Language? ReadLanguage(string? value, string name)
    {
        if (NonEmpty(value) is not { } text)
            return null;
        return LanguageChoice.Parse(text)
            ?? throw new UsageException($"{name}: expected one of {string.Join(", ", LanguageChoice.Codes)}, got '{Echo.Of(text)}'");
    }

    private static Uri? ServerAddress(string text)
    {
        var uri = Mnemo.Services.Remote.ServerAddress.Parse(text, out var problem);
        return problem is null ? uri : null;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    private static (int Width, int Height) ReadWindow(string? value, string name)
    {
        if (NonEmpty(value) is not { } text)
            return (ProgramOptions.DefaultWidth, ProgramOptions.DefaultHeight);
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 100 and <= 16384 && h is >= 100 and <= 16384)
            return (w, h);
        throw new UsageException($"{name}: expected WIDTHxHEIGHT such as 540x960, each from 100 to 16384, got '{Echo.Of(text)}'");
    }

    private static bool ReadBool(string? value, string name)
    {
        if (NonEmpty(value) is not { } text)
            return false;
        if (bool.TryParse(text, out var b))
            return b;
        throw new UsageException($"{name}: expected true or false, got '{Echo.Of(text)}'");
    }

    private static int? ReadInt(string? value, string name, int min)
    {
        if (NonEmpty(value) is not { } text)
            return null;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min)
            return n;
        throw new UsageException(min == 1
            ? $"{name}: expected a whole number of at least 1, got '{Echo.Of(text)}'"
            : $"{name}: expected a whole number, got '{Echo.Of(text)}'");
    }

    /// <summary>The data folder: the default when none is set, but a setting that is there and blank is a mistake, not a wish for the default.</summary>
    private static string ReadDataDir(string? value, string name)
    {
        if (value is null)
            return Path.GetFullPath(DataFolder.Default());
        if (string.IsNullOrWhiteSpace(value))
            throw new UsageException($"{name}: the data folder is empty; name a folder, or leave it out to use {DataFolder.Default()}");
        try
        {
            return Path.GetFullPath(value.Trim());
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{name}: '{Echo.Of(value)}' is not a folder name: {e.Message}");
        }
    }

    private static void CreateDataDir(string dir, string name, string[] ownFiles)
    {
        try
        {
            // Readable by the player only: it holds password hashes and the progress (see PrivateFiles).
            Mnemo.Services.Storage.PrivateFiles.Folder(dir, ownFiles);
        }
        catch (Mnemo.Services.Storage.LinkedFileException e)
        {
            throw new UsageException($"{name}: {e.Message} ({e.LinkPath})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that is there but cannot be changed (a read-only disk, another user's folder)
            // is not one that "cannot be created": say what is wrong with it.
            throw new UsageException(Directory.Exists(dir)
                ? $"{name}: the data folder '{dir}' is there but cannot be written: {e.Message}"
                : $"{name}: the data folder '{dir}' cannot be created: {e.Message}");
        }
    }

    private static string? ReadInputFile(string? value, string name)
    {
        if (NonEmpty(value) is not { } path)
            return null;
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
            throw new UsageException($"{name}: '{Echo.Of(path)}' is a folder, not an input file");
        if (!File.Exists(full))
            throw new UsageException($"{name}: the input file '{Echo.Of(path)}' does not exist");
        return full;
    }

    private static List<ScreenshotRequest> ReadScreenshots(CommandLine commandLine, IConfiguration config, string name, int? frames)
    {
        // The command line replaces the settings' list as a whole rather than overriding it entry by entry.
        IEnumerable<string> values = commandLine.Screenshots.Count > 0
            ? commandLine.Screenshots
            : config.GetSection("Screenshot") is var section && section.GetChildren().Any()
                ? section.GetChildren().Select(c => c.Value ?? "")
                : NonEmpty(section.Value) is { } one ? [one] : [];

        var list = new List<ScreenshotRequest>();
        foreach (var value in values)
        {
            var colon = value.IndexOf(':');
            if (colon <= 0
                || !int.TryParse(value.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
                || frame < 1
                || string.IsNullOrWhiteSpace(value[(colon + 1)..]))
                throw new UsageException($"{name}: expected N:PATH, a frame number of at least 1 and a .png file, got '{Echo.Of(value)}'");
            var path = value[(colon + 1)..].Trim();
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                throw new UsageException($"{name}: the screenshot file must end in .png, got '{Echo.Of(path)}'");
            if (frames is { } last && frame > last)
                throw new UsageException($"{name}: frame {frame} comes after the last frame ({last}), so it would never be saved");
            list.Add(new ScreenshotRequest(frame, Path.GetFullPath(path)));
        }
        return list;
    }

    // Each call names its type itself: the binding code is generated for those calls at compile time.
    private static T Bind<T>(IConfiguration config, string section, Func<IConfigurationSection, T?> get) where T : class, new()
    {
        try
        {
            return get(config.GetSection(section)) ?? new T();
        }
        catch (InvalidOperationException e)
        {
            throw new UsageException($"settings section {section}: {e.Message}");
        }
    }
}
