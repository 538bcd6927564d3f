using System.Numerics;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Mnemo.Desktop.Hosting;
using Mnemo.Desktop.Scripting;
using Mnemo.Game;
using Mnemo.Platform.Core;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Online;
using Mnemo.Platform.Rendering;
using Mnemo.Services;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// The same game as the window's, on the headless host, fed by the same input script through the
/// same <see cref="ScriptPlayer"/> and with the same frame-driven service clock. It tells the test
/// what the window should show: the sequence, when tiles are revealed, where each tile lies.
/// </summary>
public sealed class HeadlessReplay : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly LocalServices _services;
    private readonly FrameClock _clock = new(DateTimeOffset.UnixEpoch);
    private readonly ScriptPlayer _player;

    public HeadlessReplay(string script, string dataDir, int seed, Vector2 window)
    {
        _host = new HeadlessHost(seed, resources: new FileResources(Path.Combine(AppContext.BaseDirectory, "assets")));
        Engine.Camera.ViewportSize = window;
        Engine.Trace.SetSink(line => Trace.Add(JsonNode.Parse(line)!.AsObject()));
        _services = LocalServices.Create(dataDir, new ServiceSettings(), Engine.MainThread, MnemoGame.CreatePresenter(Engine),
            NullLoggerFactory.Instance, _clock);
        MnemoGame.Install(Engine, new OnlineServices(_services.GameServices, _services.CloudAuth, _services.Database, _services.Ads), new GameSettings());
        // Seeded and recorded as the window records its games.
        GameRecording.Attach(Engine, Logs.Add);
        MnemoGame.Start(Engine);
        var lines = script.Split('\n');
        _player = new ScriptPlayer(InputScript.Parse("input", lines), MnemoGame.FindTapTarget, _ => { });
    }

    public Engine Engine => _host.Engine;

    /// <summary>The logs of the games finished so far.</summary>
    public List<Platform.Replay.GameLog> Logs { get; } = new();

    /// <summary>The game's trace; the headless host logs nothing, so it has no "log" events.</summary>
    public List<JsonObject> Trace { get; } = new();

    /// <summary>Runs frames, as the window's loop does, until <paramref name="done"/> holds or <paramref name="maxFrame"/> is reached.</summary>
    public void RunUntil(Func<bool> done, int maxFrame)
    {
        while (!done() && Engine.Time.Frame < maxFrame)
        {
            _player.Apply(Engine.Time.Frame + 1, Engine, Engine.Input.PressKey);
            Engine.Tick(GameLoop.FixedStep);
            _clock.Advance(TimeSpan.FromSeconds(Engine.Time.UnscaledDeltaTime));
        }
    }

    public void RunTo(int frame) => RunUntil(() => false, frame);

    /// <summary>Tile k as it is now.</summary>
    public SceneObject Tile(int k) =>
        MnemoGame.FindTapTarget(Engine, "tile:" + k) ?? throw new InvalidOperationException($"tile {k} is not active at frame {Engine.Time.Frame}");

    public IEnumerable<JsonObject> Events(string name) => Trace.Where(e => (string?)e["event"] == name);

    public void Dispose()
    {
        _host.Dispose();
        _services.Dispose();
    }
}
