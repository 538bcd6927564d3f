using System.Numerics;
using System.Text.Json.Nodes;
using Mnemo.Game;
using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Grid;
using Mnemo.Game.Localization;
using Mnemo.Game.Online;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Online;
using Mnemo.Platform.Storage;
using Mnemo.Testing;

namespace Mnemo.Game.Tests;

/// <summary>
/// The real game on the headless host, with scriptable online services, and a player who taps what
/// the game shows. Every tap goes through the pointer path, frame by frame.
/// </summary>
public sealed class GameHarness : IDisposable
{
    /// <param name="recordAudio">Whether the host keeps what was played (for the sound tests); a record of every sound allocates.</param>
    public GameHarness(int seed = 1, IPreferences? preferences = null, GameSettings? settings = null, LanguageChoice? language = null, bool recordAudio = true)
    {
        Logs = new CapturingLogs();
        Host = new HeadlessHost(seed, preferences, logs: Logs, recordAudio: recordAudio);
        var main = Host.Engine.MainThread;
        GameServices = new FakeGameServices(main);
        Auth = new FakeCloudAuth(main);
        Database = new FakeCloudDatabase(main);
        Ads = new FakeRewardedAds(main);
        MnemoGame.Install(Engine, new OnlineServices(GameServices, Auth, Database, Ads), settings ?? new GameSettings(), language);
        Engine.Trace.SetSink(line => Trace.Add(JsonNode.Parse(line)!.AsObject()));
        MnemoGame.Start(Engine);
        // The scene fades in from black over one second; the fade catches presses meanwhile.
        Host.RunSeconds(1.1);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public CapturingLogs Logs { get; }
    public FakeGameServices GameServices { get; }
    public FakeCloudAuth Auth { get; }
    public FakeCloudDatabase Database { get; }
    public FakeRewardedAds Ads { get; }
    public List<JsonObject> Trace { get; } = new();

    // This game's own singletons, even while another game runs beside it on this thread.
    public GameManager Manager => Own(() => GameManager.Instance);
    public UIManager Screens => Own(() => UIManager.Instance);
    public ScoreManager Score => Own(() => ScoreManager.Instance);
    public LifeManager Lives => Own(() => LifeManager.Instance);
    public CoinManager Coins => Own(() => CoinManager.Instance);
    public SignInOnClick SignIn => Manager.Owner.GetComponent<SignInOnClick>()!;
    public CheckHit Judge => Manager.checkHit!;
    public PickRandom Sequence => Manager.pickRandom!;

    /// <summary>The text under <paramref name="key"/> in the language this game shows.</summary>
    public string Text(string key, params object?[] args) => GameTexts.Of(Engine).Format(key, args);

    /// <summary>The events of one kind in the trace, in order.</summary>
    public IEnumerable<JsonObject> Events(string name) => Trace.Where(e => (string?)e["event"] == name);

    public void Run(int frames = 1) => Host.Run(frames);

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    public bool RunUntil(Func<bool> condition, int maxFrames = 3000) => Host.RunUntil(condition, maxFrames);

    /// <summary>Clicks the centre of the active object of that name; fails the test if there is none.</summary>
    public void Tap(string name)
    {
        var target = MnemoGame.FindTapTarget(Engine, name) ?? throw new InvalidOperationException($"'{name}' is not there to tap.");
        Host.Tap(target);
    }

    public void TapTile(int k) => Tap("tile:" + k);

    public SceneObject Object(string name) => Host.Object(name);

    /// <summary>Plays as a guest and waits until the sign-in panel has gone.</summary>
    public void PlayAsGuest()
    {
        Tap("GuestLogin");
        Assert.True(RunUntil(() => !Object("loginCanvas").ActiveSelf, 60), "the guest sign-in did not finish");
    }

    /// <summary>From the start screen: taps the start prompt and waits for play to begin.</summary>
    public void StartGame()
    {
        Tap("tapToStart");
        Assert.True(RunUntil(() => Manager.GameState == GameState.Playing, 200), "the countdown did not start play");
    }

    /// <summary>Waits until the sequence has been shown and taps are open.</summary>
    public void WaitForTaps() => Assert.True(RunUntil(() => Sequence.canClick, 30 * 60), "taps never opened");

    /// <summary>The tiles of the current sequence, in order.</summary>
    public int[] CurrentSequence => Sequence.z.Take(Judge.numberOfHit).ToArray();

    /// <summary>Taps the rest of the current sequence back correctly.</summary>
    public void TapRestOfSequence()
    {
        for (var i = Judge.count; i < Judge.numberOfHit; i++)
            TapTile(Sequence.z[i]);
    }

    /// <summary>Waits for the level's sequence, taps it back, and waits for the next level to be drawn.</summary>
    public void PlayLevel()
    {
        WaitForTaps();
        var level = Judge.numberOfHit;
        TapRestOfSequence();
        Assert.True(RunUntil(() => Judge.numberOfHit == level + 1, 120), "the level did not complete");
    }

    /// <summary>A tile that is not the next expected one.</summary>
    public int WrongTile()
    {
        var expected = Sequence.z[Judge.count];
        return expected == 0 ? 1 : 0;
    }

    public Vector2 Centre(SceneObject obj) => new(obj.WorldPosition.X, obj.WorldPosition.Y);

    public void Dispose() => Host.Dispose();

    private T Own<T>(Func<T?> instance) where T : class
    {
        Engine.MakeCurrent();
        return instance() ?? throw new InvalidOperationException($"this game has no {typeof(T).Name}");
    }
}
