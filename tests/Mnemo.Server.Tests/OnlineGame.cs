using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Mnemo.Game;
using Mnemo.Game.Flow;
using Mnemo.Game.Online;
using Mnemo.Game.Replays;
using Mnemo.Platform.Core;
using Mnemo.Platform.History;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Online;
using Mnemo.Platform.Replay;
using Mnemo.Platform.Ui;
using Mnemo.Services;
using Mnemo.Services.Remote;
using Mnemo.Testing;

namespace Mnemo.Server.Tests;

/// <summary>
/// The real game on the headless host with the real server client, wired as the program wires it:
/// games recorded, played from tickets, their logs sent for the server to verify, each verdict
/// told to the history. Frames are paced in real time so that the server's answers arrive as in a
/// window. The server is reached through <see cref="Line"/>, which a test can cut.
/// </summary>
internal sealed class OnlineGame : IDisposable
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ILoggerFactory _logs = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Warning));
    private readonly ManualClock _serverClock;
    private int _games;

    /// <param name="serverClock">The server's clock, moved with the game's frames: the server checks a game's time against its ticket's.</param>
    public OnlineGame(HttpMessageHandler server, ManualClock serverClock, string folder, BuildIdentity? build = null, GameSettings? settings = null)
    {
        _serverClock = serverClock;
        Folder = folder;
        Line = new CuttableLine(server);
        Host = new HeadlessHost(seed: 5, resources: new EngineOptions().Resources, recordAudio: false, throwOnFailedLookup: false);
        var options = new RemoteOptions
        {
            Retries = 0, OutboxBackoff = TimeSpan.FromMilliseconds(50), OutboxMaxBackoff = TimeSpan.FromMilliseconds(200),
            AttemptTimeout = TimeSpan.FromSeconds(10), RequestTimeout = TimeSpan.FromSeconds(20),
        };
        Services = RemoteServices.Create("http://127.0.0.1:5080", folder, new ServiceSettings(), Host.Engine.MainThread,
            MnemoGame.CreatePresenter(Host.Engine), _logs, options: options, transport: Line);
        Host.Engine.Services.Set<IGameHistory>(History);
        MnemoGame.Install(Host.Engine, Services.Online, settings ?? new GameSettings());
        Tickets = Services.VerifyScores();
        Tickets.Checked += History.SetCheck;
        Tickets.LastGameChecked += check => PanelChecks.Add(check);
        Tickets.Record(Host.Engine, build ?? GameBuild.Current, log =>
        {
            Logs.Add(log);
            return Path.Combine(folder, "replays", $"game-{++_games}.replay");
        }, () => HistoryRecorder.CurrentPlayer(Host.Engine));
        MnemoGame.Start(Host.Engine);
        // The scene fades in from black, and the fade catches presses meanwhile.
        RunSeconds(1.2);
    }

    public string Folder { get; }

    public CuttableLine Line { get; }

    public HeadlessHost Host { get; }

    public RemoteServices Services { get; }

    public GameTickets Tickets { get; }

    public RecordingHistory History { get; } = new();

    public List<GameLog> Logs { get; } = [];

    /// <summary>Every verdict the game-over panel was told of.</summary>
    public List<ScoreCheck> PanelChecks { get; } = [];

    public SaveState State => Services.SaveStatus.SaveState;

    public string Panel => Host.Object("verifyLine").GetComponent<Label>()!.Text;

    public bool RunUntil(Func<bool> done, double seconds = 30)
    {
        var limit = _clock.Elapsed.TotalSeconds + seconds;
        while (!done())
        {
            if (_clock.Elapsed.TotalSeconds > limit)
                return false;
            Run(1);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Runs frames, the server's clock moving with them.</summary>
    public void Run(int frames)
    {
        Host.Run(frames);
        _serverClock.Advance(TimeSpan.FromSeconds(frames * HeadlessHost.Step));
    }

    public void RunSeconds(double seconds) => Run((int)Math.Ceiling(seconds / HeadlessHost.Step));

    /// <summary>Taps an object: press, a frame, release, a frame.</summary>
    public void Tap(SceneObject target)
    {
        Host.Tap(target);
        _serverClock.Advance(TimeSpan.FromSeconds(2 * HeadlessHost.Step));
    }

    /// <summary>Signs in through the game's own panel and dialog, and waits for the record.</summary>
    public void SignIn(string name, string password, bool create)
    {
        var signIn = Host.Object("GameManager").GetComponent<SignInOnClick>()!;
        Tap(Host.Object("ServicesLogin"));
        Assert.True(RunUntil(() => Host.Object("nameField").ActiveInHierarchy, 10), "the sign-in dialog did not open");
        Host.Engine.Input.AddText(name);
        Run(1);
        Tap(Host.Object("passwordField"));
        Host.Engine.Input.AddText(password);
        Run(1);
        Tap(Host.Object(create ? "dialogCreate" : "dialogSignIn"));
        Assert.True(RunUntil(() => signIn.loginCanvas is { ActiveInHierarchy: false } && !signIn.RecordPending), "the player was not signed in");
    }

    /// <summary>
    /// Plays one game from the start (or game-over) screen: taps each sequence back up to
    /// <paramref name="levels"/>, then a wrong tile, which ends it, at a person's pace. <paramref name="started"/> runs
    /// just after the start press; <paramref name="pace"/> is the frames before each tap (fewer than a
    /// person's plays as a program does).
    /// </summary>
    public void Play(int levels, Action? started = null, int pace = PlayedGame.PaceFrames)
    {
        int ended = Logs.Count;
        var again = Host.Object("reStartBtn");
        var start = Host.Object("tapToStart");
        Assert.True(RunUntil(() => again.ActiveInHierarchy || start.ActiveInHierarchy), "neither the start nor the game-over screen showed");
        if (again.ActiveInHierarchy)
        {
            // The panel slides in; a press before it stands is caught by its fade.
            RunSeconds(1.2);
            Tap(again);
            Assert.True(RunUntil(() => start.ActiveInHierarchy), "the start screen did not come back");
            RunSeconds(1.2);
        }
        Tap(start);
        started?.Invoke();
        Host.Engine.MakeCurrent();
        var gm = GameManager.Instance!;
        var judge = gm.checkHit!;
        var sequence = gm.pickRandom!;
        for (var level = 1; level <= levels + 1; level++)
        {
            Assert.True(RunUntil(() => sequence.canClick && judge.numberOfHit == level), "taps never opened");
            if (level > levels)
            {
                Run(pace);
                Tap(Tile((sequence.z[0] + 1) % 36));
                break;
            }
            for (var i = 0; i < level; i++)
            {
                Run(pace);
                Tap(Tile(sequence.z[i]));
            }
        }
        Assert.True(RunUntil(() => Logs.Count > ended), "the game did not end");
    }

    private SceneObject Tile(int k) => MnemoGame.FindTapTarget(Host.Engine, "tile:" + k)!;

    public void Dispose()
    {
        Host.Dispose();
        Services.FlushAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        Services.Dispose();
        _logs.Dispose();
    }

    /// <summary>The way to the server; cut, every request fails as with no network.</summary>
    public sealed class CuttableLine(HttpMessageHandler server) : DelegatingHandler(server)
    {
        public volatile bool Cut;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Cut ? throw new HttpRequestException("The network is down.") : base.SendAsync(request, cancellationToken);
    }

    /// <summary>A history that notes each game and each change of where its score stands, by the name of its log.</summary>
    public sealed class RecordingHistory : IGameHistory
    {
        public List<FinishedGame> Games { get; } = [];

        public List<(string Replay, ScoreCheck Check)> Checks { get; } = [];

        public void Add(FinishedGame game) => Games.Add(game);

        public void Load(string? player, int lastScores, Action<GameStats> done) => done(GameStats.None);

        public void SetCheck(string replay, ScoreCheck check) => Checks.Add((replay, check));

        public IEnumerable<ScoreCheck> ChecksOf(int game) => Checks.Where(c => c.Replay == $"game-{game}.replay").Select(c => c.Check);
    }
}
