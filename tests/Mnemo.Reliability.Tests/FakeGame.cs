using System.Text.Json.Nodes;
using Mnemo.Game;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Online;
using Mnemo.Testing;

namespace Mnemo.Reliability.Tests;

/// <summary>The real game on the headless host with the scriptable fakes of the online services, its trace kept as JSON.</summary>
public sealed class FakeGame : IDisposable
{
    public FakeGame(int seed)
    {
        Logs = new CapturingLogs();
        Host = new HeadlessHost(seed, logs: Logs, recordAudio: false);
        var main = Host.Engine.MainThread;
        GameServices = new FakeGameServices(main);
        Auth = new FakeCloudAuth(main);
        Database = new FakeCloudDatabase(main);
        Ads = new FakeRewardedAds(main);
        MnemoGame.Install(Host.Engine, new OnlineServices(GameServices, Auth, Database, Ads), new GameSettings());
        Host.Engine.Trace.SetSink(line => Trace.Add(JsonNode.Parse(line)!.AsObject()));
        MnemoGame.Start(Host.Engine);
        Host.RunSeconds(1.1); // the scene fades in from black meanwhile
    }

    public HeadlessHost Host { get; }
    public CapturingLogs Logs { get; }
    public FakeGameServices GameServices { get; }
    public FakeCloudAuth Auth { get; }
    public FakeCloudDatabase Database { get; }
    public FakeRewardedAds Ads { get; }
    public List<JsonObject> Trace { get; } = [];

    public void Dispose() => Host.Dispose();
}
