using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Mnemo.Bench;
using Mnemo.Game;
using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Online;
using Mnemo.Game.Replays;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Ui;
using Mnemo.Services;
using Mnemo.Services.Remote;

namespace Mnemo.GameClient;

/// <summary>
/// A real game process against a Mnemo server, for the tests: the game and its server client run on
/// the headless host, paced in real time, and a scripted player signs in through the game's own
/// dialog and taps sequences back. It prints what a test watches for, one line each:
///   signed in &lt;coins>       the record was loaded with that balance
///   save &lt;text>             the save note changed ("" when it went away)
///   coins &lt;n>               the balance changed while playing
///   board &lt;rank> &lt;name> &lt;best>, board players &lt;n>   the leaderboard, when asked for
///   done &lt;coins> &lt;saved>    the game quit with that balance; saved: whether everything reached the server
/// Arguments: --server URL --data-dir DIR --name NAME --password PW [--create] [--coins N] [--seconds S]
///   [--lose-at LEVEL] (play one game to its end, losing at that level) [--leaderboard] [--seed N]
/// </summary>
internal static class GameClientProgram
{
    /// <summary>
    /// The client's timings with room for a busy machine: the tests run beside others, and the
    /// server's 600,000-iteration hashes may take many seconds there. A player's client gives up
    /// sooner; here an answer that is merely slow must not pass for a server that is away.
    /// </summary>
    private static readonly RemoteOptions Patient = new()
    {
        AttemptTimeout = TimeSpan.FromSeconds(30),
        RequestTimeout = TimeSpan.FromSeconds(90),
    };

    public static int Main(string[] args)
    {
        var options = Args.Parse(args);
        using var logs = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning));
        var host = new HeadlessHost(options.Seed, logs: logs, recordAudio: false);
        var services = RemoteServices.Create(options.Server, options.DataDir, new ServiceSettings(), host.Engine.MainThread,
            new PrintingPresenter(MnemoGame.CreatePresenter(host.Engine)), logs, options: Patient);
        int exit = 0;
        bool quit = false;
        try
        {
            MnemoGame.Install(host.Engine, services.Online, new GameSettings());
            // As the program does: each game from a ticket when one is in hand, its log sent for the server to verify.
            services.VerifyScores().Record(host.Engine, GameBuild.Current, _ => null, () => HistoryRecorder.CurrentPlayer(host.Engine));
            MnemoGame.Start(host.Engine);
            var clock = Stopwatch.StartNew();

            // One frame per few milliseconds of real time, so that the server's answers arrive as in a window.
            bool RunUntil(Func<bool> done, double seconds)
            {
                var limit = clock.Elapsed.TotalSeconds + seconds;
                while (!done())
                {
                    if (clock.Elapsed.TotalSeconds > limit)
                        return false;
                    host.Run();
                    Thread.Sleep(2);
                }
                return true;
            }

            var signIn = host.Object("GameManager").GetComponent<SignInOnClick>()!;
            // The scene fades in from black over a second, and the fade catches presses meanwhile.
            host.RunSeconds(1.2);
            host.Tap(host.Object("ServicesLogin"));
            if (!RunUntil(() => host.Object("nameField").ActiveInHierarchy, 30))
                throw new InvalidOperationException("The sign-in dialog did not open.");
            host.Engine.Input.AddText(options.Name);
            host.Run();
            host.Tap(host.Object("passwordField"));
            host.Engine.Input.AddText(options.Password);
            host.Run();
            host.Tap(host.Object(options.Create ? "dialogCreate" : "dialogSignIn"));
            if (!RunUntil(() => signIn.loginCanvas is { ActiveInHierarchy: false } && !signIn.RecordPending, 120))
                throw new InvalidOperationException("The player was not signed in: "
                    + host.Object("dialogMessage").GetComponent<Label>()?.Text);
            int start = CoinManager.Instance!.Coins;
            Console.WriteLine($"signed in {start}");

            var note = host.Object("saveText").GetComponent<Label>()!;
            var pill = host.Object("savePill");
            string shown = "";
            int balance = start;
            // Taps at a person's pace: the server ranks no game whose taps come faster than a person reacts.
            var player = new AutoPlayer(host, loseAtLevel: options.LoseAt ?? int.MaxValue, reactionFrames: 6);
            bool Playing()
            {
                string now = pill.ActiveInHierarchy ? note.Text : "";
                if (now != shown)
                {
                    shown = now;
                    Console.WriteLine($"save {now}");
                }
                if (CoinManager.Instance!.Coins != balance)
                {
                    balance = CoinManager.Instance.Coins;
                    Console.WriteLine($"coins {balance}");
                }
                return CoinManager.Instance!.Coins - start < options.Coins || clock.Elapsed.TotalSeconds < options.Seconds
                    || (options.LoseAt is not null && player.GamesOver == 0);
            }
            // Playing until the coins are earned and the time is up, as a player tapping along does.
            var deadline = options.Seconds + 120;
            while (Playing())
            {
                if (clock.Elapsed.TotalSeconds > deadline)
                    throw new TimeoutException("The coins were not earned in time.");
                player.BeforeFrame();
                host.Run();
                Thread.Sleep(options.Seconds > 0 ? 20 : 2);
            }
            if (options.Leaderboard)
            {
                signIn.OnShowLeaderBoard();
                if (!RunUntil(() => host.Object("leaderboardScreen").ActiveInHierarchy, 30))
                    throw new TimeoutException("The leaderboard did not open.");
            }
            int coins = CoinManager.Instance!.Coins;
            // Quitting as the program does: the game first, then the services finish what they can.
            quit = true;
            host.Dispose();
            bool saved = services.FlushAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult() && services.WaitingChanges == 0;
            Console.WriteLine($"done {coins} {saved.ToString().ToLowerInvariant()}");
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            Console.Error.WriteLine(e.Message);
            exit = 1;
        }
        finally
        {
            if (!quit)
                host.Dispose();
            services.Dispose();
        }
        return exit;
    }
}
