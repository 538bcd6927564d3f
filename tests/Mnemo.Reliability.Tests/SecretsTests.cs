using System.Text;
using Mnemo.Bench;
using Mnemo.CrashWriter;
using Mnemo.Game.Online;
using Mnemo.Services;
using Mnemo.Testing;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// No password and no server authentication code reaches the log, the trace or a file in the data
/// folder: sign-in flows through the game's own dialog on the headless host, with the real services,
/// the password typed where it belongs and, by mistake, into the name field of both sign-in and
/// "Create account".
/// </summary>
public sealed class SecretsTests
{
    private const string Password = "Sunflower-4821";
    private const string WrongPassword = "Marigold-1739";
    private const string OtherPassword = "Tulip-9350";

    [Fact]
    public void Sign_in_flows_leave_no_password_or_code_in_the_log_the_trace_or_the_data_folder()
    {
        using var folder = new TempFolder();
        var logs = new CapturingLogs();
        var trace = new List<string>();
        var codes = new List<string>();
        var settings = new ServiceSettings { PasswordIterations = SignedInStore.FastIterations };

        // First run: a new account, a level played (a record write), the name taken by a second attempt.
        using (var game = Start(folder.Path, logs, trace, settings))
        {
            Player.SignIn(game.Host, "alice", Password, createAccount: true);
            codes.Add(game.Services.GameServices.GetServerAuthCode());
            GameSteps.PlayFirstLevel(game.Host);
        }
        // Second run: a wrong password first, then the right one.
        using (var game = Start(folder.Path, logs, trace, settings))
        {
            var dialog = game.Host.Object("signInDialog").GetComponent<SignInDialog>()!;
            Player.Tap(game.Host, "ServicesLogin");
            Player.Wait(game.Host, () => dialog.IsOpen, 10, "the dialog did not open");
            // The password typed into the name field, as a player in a hurry does: signing in, then creating an account.
            Type(game, "nameField", Password);
            Type(game, "passwordField", "alice");
            Player.Tap(game.Host, "dialogSignIn");
            Player.Wait(game.Host, () => dialog.Message!.Text.Contains("Wrong", StringComparison.Ordinal), 10, "a name nobody has was not refused");
            Type(game, "nameField", Password);
            Clear(game, "passwordField");
            Player.Tap(game.Host, "dialogCreate");
            Player.Wait(game.Host, () => dialog.Message!.Text.Contains("password needs", StringComparison.Ordinal), 10, "an account without a password was not refused");
            Type(game, "nameField", "alice");
            Type(game, "passwordField", WrongPassword);
            Player.Tap(game.Host, "dialogSignIn");
            Player.Wait(game.Host, () => dialog.Message!.Text.Contains("Wrong", StringComparison.Ordinal), 10, "the wrong password was not refused");
            Type(game, "passwordField", Password);
            Player.Tap(game.Host, "dialogSignIn");
            Player.Wait(game.Host, () => !game.Host.Object("loginCanvas").ActiveSelf, 10, "the right password did not sign in");
            codes.Add(game.Services.GameServices.GetServerAuthCode());
        }
        // Third run: a second account.
        using (var game = Start(folder.Path, logs, trace, settings))
        {
            Player.SignIn(game.Host, "bob", OtherPassword, createAccount: true);
            codes.Add(game.Services.GameServices.GetServerAuthCode());
        }

        Assert.All(codes, c => Assert.False(string.IsNullOrEmpty(c), "a sign-in issued no code"));
        Assert.NotEmpty(trace);
        Assert.Contains(logs.Entries, e => e.Text.Contains("alice", StringComparison.Ordinal)); // the log did see the sign-ins
        var secrets = codes.Concat([Password, WrongPassword, OtherPassword]).ToList();
        var logText = logs.AllText;
        var traceText = string.Join("\n", trace);
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(secret, logText, StringComparison.Ordinal);
            Assert.DoesNotContain(secret, traceText, StringComparison.Ordinal);
            foreach (var file in Directory.GetFiles(folder.Path))
                Assert.False(Contains(File.ReadAllBytes(file), secret), $"{Path.GetFileName(file)} holds a secret in clear");
        }
    }

    private static HeadlessGame Start(string dataDir, CapturingLogs logs, List<string> trace, ServiceSettings settings)
    {
        var game = new HeadlessGame(seed: 2, logs: logs, settings: settings, dataDir: dataDir);
        game.Host.Engine.Trace.SetSink(trace.Add);
        game.Host.RunSeconds(1.1);
        return game;
    }

    /// <summary>The field's text replaced by <paramref name="text"/>, typed.</summary>
    private static void Type(HeadlessGame game, string field, string text)
    {
        Clear(game, field);
        Player.Tap(game.Host, field);
        Player.Type(game.Host, text);
    }

    private static void Clear(HeadlessGame game, string field) =>
        game.Host.Object(field).GetComponent<Mnemo.Platform.Ui.TextField>()!.Text = "";

    private static bool Contains(byte[] haystack, string secret) =>
        haystack.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) >= 0
        || haystack.AsSpan().IndexOf(Encoding.Unicode.GetBytes(secret)) >= 0;
}
