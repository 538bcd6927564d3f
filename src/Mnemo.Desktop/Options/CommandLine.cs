namespace Mnemo.Desktop.Options;

/// <summary>
/// The command line, split into configuration keys. It knows the options' names and which take a
/// value; the values themselves are checked later, together with those from the settings file and
/// the environment. Both "--seed 5" and "--seed=5" work.
/// </summary>
public sealed class CommandLine
{
    /// <summary>The options: name on the command line, configuration key, whether it takes a value.</summary>
    internal static readonly (string Name, string Key, bool TakesValue)[] Known =
    [
        ("--data-dir", "DataDir", true),
        ("--window", "Window", true),
        ("--fixed-step", "FixedStep", false),
        ("--seed", "Seed", true),
        ("--frames", "Frames", true),
        ("--input", "Input", true),
        ("--screenshot", "Screenshot", true),
        ("--trace", "Trace", true),
        ("--server", "Services:Server", true),
        ("--replay", "Replay", true),
    ];

    public const string Usage = """
        Usage: Mnemo.Desktop [options]
          --data-dir DIR        where preferences, records and the log live
          --window WxH          initial window size (default 540x960)
          --fixed-step          every frame advances exactly 1/30 s
          --seed N              seed the random source
          --frames N            quit after N frames
          --input FILE          scripted input, one event a line
          --screenshot N:PATH   save frame N as PNG (repeatable)
          --trace FILE          write what the game does as JSON Lines
          --server URL          use the Mnemo server at URL for accounts, records and the leaderboard
          --replay FILE         watch a recorded game (a log from the data folder's replays/)
          --version             print the version and stop
          mnemo://watch?server=URL&game=ID
                                watch that game of that server (the server's web pages link to it)
        Each option can also be set in appsettings.json or as an environment variable MNEMO_<KEY>
        (MNEMO_DATADIR, MNEMO_WINDOW, MNEMO_FIXEDSTEP, MNEMO_SEED, ...); the command line wins.
        """;

    /// <summary>The key of a mnemo:// link among <see cref="Values"/>: given only as an argument, never as a setting.</summary>
    public const string WatchKey = "WatchLink";

    private CommandLine(Dictionary<string, string?> values, List<string> screenshots, bool help, bool version)
    {
        Values = values;
        Screenshots = screenshots;
        Help = help;
        Version = version;
    }

    /// <summary>Configuration keys and values given on the command line, screenshots aside.</summary>
    public IReadOnlyDictionary<string, string?> Values { get; }

    /// <summary>The --screenshot values in order; when any is given, they replace the settings' list.</summary>
    public IReadOnlyList<string> Screenshots { get; }

    public bool Help { get; }

    /// <summary>--version: print the program's version and stop.</summary>
    public bool Version { get; }

    /// <summary>True when <paramref name="key"/> was given on the command line.</summary>
    public bool Gave(string key) =>
        Values.ContainsKey(key) || (key == "Screenshot" && Screenshots.Count > 0);

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var screenshots = new List<string>();
        var help = false;
        var version = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "-h" or "--help")
            {
                help = true;
                continue;
            }
            if (arg == "--version")
            {
                version = true;
                continue;
            }
            if (WatchLink.IsLink(arg))
            {
                if (!values.TryAdd(WatchKey, arg))
                    throw new UsageException("only one mnemo:// link can be opened at a time");
                continue;
            }
            if (!arg.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"unexpected argument '{Echo.Of(arg)}' (options start with --; see --help)");

            var eq = arg.IndexOf('=');
            var name = eq < 0 ? arg : arg[..eq];
            string? inline = eq < 0 ? null : arg[(eq + 1)..];
            var option = Array.Find(Known, o => o.Name == name);
            if (option.Name is null)
                throw new UsageException($"unknown option '{Echo.Of(name)}' (see --help)");

            string value;
            if (!option.TakesValue)
                value = inline ?? "true";
            else if (inline is not null)
                value = inline;
            else if (i + 1 < args.Count)
                value = args[++i];
            else
                throw new UsageException($"option {name} needs a value (see --help)");

            if (option.Key == "Screenshot")
                screenshots.Add(value);
            else if (!values.TryAdd(option.Key, value))
                throw new UsageException($"option {name} is given twice");
        }
        return new CommandLine(values, screenshots, help, version);
    }
}
