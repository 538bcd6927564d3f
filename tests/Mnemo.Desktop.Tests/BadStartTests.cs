using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// A wrong option, setting or input line stops the program before any window opens: one line on
/// standard error that names the problem, nothing else, exit code 2. No display is needed.
/// </summary>
public sealed class BadStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-badstart-").FullName;

    private const string Game = "3f2504e0-4f89-41d3-9a0c-0305e82c3301";

    public static TheoryData<string, string[], string?, string> Cases => new()
    {
        // name, arguments (an "ENV:KEY=VALUE" sets an environment variable), input file contents (null: none),
        // what the message must contain
        { "unknown option", ["--speed", "3"], null, "unknown option '--speed'" },
        { "stray argument", ["play"], null, "unexpected argument 'play'" },
        { "missing value", ["--frames"], null, "--frames needs a value" },
        { "window not WxH", ["--window", "540"], null, "--window" },
        { "window too small", ["--window", "20x20"], null, "--window" },
        { "seed not a number", ["--seed", "one"], null, "--seed" },
        { "frames zero", ["--frames", "0"], null, "--frames" },
        { "screenshot without a path", ["--screenshot", "5"], null, "--screenshot" },
        { "screenshot not PNG", ["--screenshot", "5:shot.bmp"], null, ".png" },
        { "screenshot after the last frame", ["--frames", "10", "--screenshot", "11:shot.png"], null, "after the last frame" },
        { "input file missing", ["--input", "no-such-file.txt"], null, "does not exist" },
        { "input: frame not a number", [], "# comment\n\nsoon key Enter\n", "input.txt:3:" },
        { "input: unknown event", [], "5 jump\n", "input.txt:1: unknown event 'jump'" },
        { "input: click without y", [], "5 click 10\n", "input.txt:1:" },
        { "input: click not a number", [], "5 click 10 down\n", "input.txt:1: 'down' is not a number" },
        { "input: tap without target", [], "5 tap\n", "input.txt:1:" },
        { "input: bad tile", [], "5 tap tile:x\n", "input.txt:1:" },
        { "input: unknown key", [], "5 key Shift\n", "input.txt:1: unknown key 'Shift'" },
        { "input: unknown pad button", [], "5 pad x\n", "input.txt:1: unknown pad button 'x'" },
        { "input: pointer events too close", [], "5 tap tapToStart\n6 click 0 0\n", "input.txt:2:" },
        { "bad value from the environment", ["ENV:MNEMO_SEED=abc"], null, "MNEMO_SEED" },
        { "bad services setting from the environment", ["ENV:MNEMO_SERVICES__DATAFILENAME=../elsewhere.db"], null, "DataFileName" },
        { "weak password hashing from the environment", ["ENV:MNEMO_SERVICES__PASSWORDITERATIONS=1"], null, "PasswordIterations is 1; it must be at least 600,000" },
        { "weak password hashing just below the floor", ["ENV:MNEMO_SERVICES__PASSWORDITERATIONS=599999"], null, "at least 600,000" },
        { "empty data folder", ["--data-dir", ""], null, "--data-dir: the data folder is empty" },
        { "input is a folder", ["--input", Path.GetTempPath()], null, "is a folder, not an input file" },
        { "input never ends", ["--input", "/dev/zero"], null, "more than 4 MiB" },
        { "input: a binary file's first token is cut short", [], "\u0001\u0000" + new string('x', 100_000) + " click\n", "'??xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx…' is not a frame number" },
        { "input: a long unknown key is cut short", [], "5 key " + new string('k', 5000) + "\n", "unknown key 'kkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkkk…'" },
        { "a long stray argument is cut short", [new string('a', 5000)], null, "unexpected argument 'aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa…'" },
        { "server over plain HTTP to another machine", ["--server", "http://192.0.2.10:5000"], null, "plain HTTP" },
        { "server not an address", ["--server", "mnemo"], null, "not a server address" },
        { "unknown log level from the environment", ["ENV:MNEMO_LOGGING__LOGLEVEL__DEFAULT=Loud"], null, "'Loud' is not a log level" },
        { "unknown language from the environment", ["ENV:MNEMO_UI__LANGUAGE=fr"], null, "MNEMO_UI__LANGUAGE): expected one of en, ko, got 'fr'" },
        { "server setting over plain HTTP", ["ENV:MNEMO_SERVICES__SERVER=http://mnemo.example.org"], null, "plain HTTP" },
        // A mnemo:// link from a web page (or from anyone who can make one): the same rules as --server.
        { "link to another machine over plain HTTP", ["mnemo://watch?server=http%3A%2F%2F192.0.2.10%3A5000&game=" + Game], null, "plain HTTP" },
        { "link with no game", ["mnemo://watch?server=http%3A%2F%2F127.0.0.1%3A5080"], null, "names no game" },
        { "link with a game that is no id", ["mnemo://watch?server=http%3A%2F%2F127.0.0.1%3A5080&game=..%2F..%2Fetc"], null, "names no game" },
        { "link with no server", ["mnemo://watch?game=" + Game], null, "names no server" },
        { "link naming its game twice", ["mnemo://watch?server=http%3A%2F%2F127.0.0.1%3A5080&game=" + Game + "&game=" + Game], null, "names its game twice" },
        { "link of another kind", ["mnemo://play?server=x"], null, "not a link this program opens" },
        { "link and another --server", ["--server", "https://a.example.org", "mnemo://watch?server=https%3A%2F%2Fb.example.org&game=" + Game], null, "but --server names" },
        { "two links", ["mnemo://watch?server=x&game=" + Game, "mnemo://watch?server=y&game=" + Game], null, "only one mnemo:// link" },
        // Files that open but misbehave: a device that refuses every write, one that never ends, and a
        // named pipe ("FIFO" below) that nothing writes to, whose opening would wait for ever.
        { "trace on a full device", ["--trace", "/dev/full"], null, "--trace: the trace file '/dev/full' cannot be written" },
        { "replay of an endless device", ["--replay", "/dev/zero"], null, "--replay: '/dev/zero' is too large to be a game log" },
        { "input from a pipe with no writer", ["--input", "FIFO"], null, "nothing opened it for writing within 5 s" },
        { "replay from a pipe with no writer", ["--replay", "FIFO"], null, "nothing opened it for writing within 5 s" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_start_prints_one_message_and_exits_with_2(string name, string[] args, string? input, string expected)
    {
        var all = args.Contains("--data-dir") ? new List<string>() : new List<string> { "--data-dir", Path.Combine(_dir, "data") };
        if (input is not null)
        {
            var file = Path.Combine(_dir, "input.txt");
            File.WriteAllText(file, input);
            all.AddRange(["--input", file]);
        }
        var environment = new Dictionary<string, string>();
        foreach (var a in args)
        {
            if (a.StartsWith("ENV:", StringComparison.Ordinal))
                environment[a[4..a.IndexOf('=')]] = a[(a.IndexOf('=') + 1)..];
            else if (a == "FIFO")
                all.Add(MakeFifo(Path.Combine(_dir, "pipe")));
            else
                all.Add(a);
        }

        var run = ProgramRun.Run(all, environment: environment);

        Assert.True(run.ExitCode == 2, $"{name}: exit code {run.ExitCode}, stderr: {run.Stderr}");
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{name}: expected one line on stderr, got:\n{run.Stderr}");
        Assert.Contains(expected, lines[0]);
        Assert.True(lines[0].Length < 400, $"{name}: the message repeats too much of the input ({lines[0].Length} characters)");
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.Equal("", run.Stdout);
    }

    /// <summary>
    /// A name the program writes in its data folder, planted as a link to a file outside it: the start
    /// refuses with one line and leaves the file the link points to as it was (its bytes and its mode).
    /// </summary>
    [Theory]
    [InlineData("mnemo.log")]
    [InlineData("preferences.json")]
    [InlineData("replays/20260101-000000-000-score-5.replay")]
    public void A_link_planted_in_the_data_folder_is_refused_and_its_target_left_alone(string name)
    {
        if (OperatingSystem.IsWindows())
            return; // links need rights a player rarely has there
        var data = Path.Combine(_dir, "data");
        var target = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(target, "the player's own notes\n");
        File.SetUnixFileMode(target, (UnixFileMode)0b110_100_100);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(data, name))!);
        File.CreateSymbolicLink(Path.Combine(data, name), target);

        var run = ProgramRun.Run(["--data-dir", data, "--frames", "5"]);

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}, stderr: {run.Stderr}");
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"{Path.GetFileName(name)} in the data folder is a symbolic link", line);
        Assert.Equal("the player's own notes\n", File.ReadAllText(target));
        Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(target));
    }

    private static string MakeFifo(string path)
    {
        if (!File.Exists(path))
        {
            var made = ChildProcess.Run(new System.Diagnostics.ProcessStartInfo("mkfifo", [path])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            }, TimeSpan.FromSeconds(10));
            Assert.True(made.ExitCode == 0, made.Stderr);
        }
        return path;
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
