namespace Mnemo.Desktop.Tests;

/// <summary>
/// A wrong option, setting or input line stops the program before any window opens: one line on
/// standard error that names the problem, nothing else, exit code 2. No display is needed.
/// </summary>
public sealed class BadStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-badstart-").FullName;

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
        { "server over plain HTTP to another machine", ["--server", "http://192.0.2.10:5000"], null, "plain HTTP" },
        { "server not an address", ["--server", "mnemo"], null, "not a server address" },
        { "server setting over plain HTTP", ["ENV:MNEMO_SERVICES__SERVER=http://mnemo.example.org"], null, "plain HTTP" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_start_prints_one_message_and_exits_with_2(string name, string[] args, string? input, string expected)
    {
        var all = new List<string> { "--data-dir", Path.Combine(_dir, "data") };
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
            else
                all.Add(a);
        }

        var run = ProgramRun.Run(all, environment: environment);

        Assert.True(run.ExitCode == 2, $"{name}: exit code {run.ExitCode}, stderr: {run.Stderr}");
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"{name}: expected one line on stderr, got:\n{run.Stderr}");
        Assert.Contains(expected, lines[0]);
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.Equal("", run.Stdout);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
