using Microsoft.Extensions.Logging;
using Mnemo.Platform.Core;
using Mnemo.Platform.Hosting;

namespace Mnemo.Platform.Tests.Support;

/// <summary>Starts a headless host on a scene that a test builds in code.</summary>
internal static class TestScenes
{
    public const string Name = "test";

    /// <summary>A host showing the scene <paramref name="build"/> makes, loaded before the first frame.</summary>
    public static HeadlessHost Start(Action<Engine> build, ILoggerFactory? logs = null, bool throwOnFailedLookup = true)
    {
        var host = new HeadlessHost(logs: logs, throwOnFailedLookup: throwOnFailedLookup);
        host.Engine.RegisterScene(Name, build);
        host.Engine.LoadSceneNow(Name);
        return host;
    }

    /// <summary>A root or child object carrying a probe.</summary>
    public static Probe Probed(this Engine engine, string name, EventLog log, SceneObject? parent = null) =>
        engine.CreateObject(name, parent).AddComponent(new Probe(log));
}
