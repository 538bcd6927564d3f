using System.Text.Json.Nodes;
using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// The sign-in dialog driven from an input file in the real window: taps focus the fields, typed
/// text fills them, and a new account signs in and gets its record. A cancelled dialog comes back
/// to the choices saying the sign-in failed, and a second attempt then gets through.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSignInTests(DisplayFixture display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-window-signin-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_scripted_player_cancels_once_then_creates_an_account_and_signs_in()
    {
        // Real time, not fixed steps: the account's password is hashed on a worker thread meanwhile.
        var events = Play("""
            40 tap ServicesLogin
            46 tap dialogCancel
            60 tap ServicesLogin
            66 tap nameField
            68 type alice smith
            70 tap passwordField
            72 type secret 1
            74 tap dialogCreate
            """, frames: 240);

        Assert.Contains(events, e => Log(e).Contains("Sign-in cancelled by the player.", StringComparison.Ordinal));
        Assert.Contains(events, e => Log(e) == "alice smith signed in to game services.");
        Assert.Contains(events, e => (string?)e["event"] == "write" && (string?)e["path"] == "users/alice smith");
        Assert.DoesNotContain(events, e => Log(e).Contains("secret 1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("5 type", "expected '<frame> type <text>'")]
    [InlineData("5 typo abc", "unknown event 'typo'")]
    public void A_bad_type_line_is_a_usage_error(string line, string message)
    {
        var input = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(input, line + "\n");
        var result = ProgramRun.Run(["--input", input, "--frames", "1", "--data-dir", Path.Combine(_dir, "data")]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Stderr, StringComparison.Ordinal);
    }

    private List<JsonObject> Play(string script, int frames)
    {
        var input = Path.Combine(_dir, "input.txt");
        var trace = Path.Combine(_dir, "trace.jsonl");
        File.WriteAllText(input, script);
        var result = ProgramRun.Run(["--window", "540x960", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_dir, "data"), "--input", input, "--trace", trace], display.Require());
        Assert.True(result.ExitCode == 0, result.Stderr + result.Stdout);
        Assert.DoesNotContain("no active object", result.Stderr, StringComparison.Ordinal);
        return File.ReadLines(trace).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
    }

    private static string Log(JsonObject e) => (string?)e["event"] == "log" ? (string?)e["text"] ?? "" : "";
}
