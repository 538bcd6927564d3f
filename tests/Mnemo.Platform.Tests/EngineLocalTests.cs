using Mnemo.Platform.Core;
using Mnemo.Platform.Hosting;

namespace Mnemo.Platform.Tests;

/// <summary>Statics that belong to an engine: each host has its own, and a disposed host leaves nothing behind.</summary>
public sealed class EngineLocalTests
{
    private static readonly EngineLocal<string> Name = new();
    private static readonly EngineEvent<Action<string>> Said = new();

    [Fact]
    public void Each_engine_has_its_own_value_and_listeners_and_a_disposed_one_leaves_nothing()
    {
        using var a = new HeadlessHost();
        var b = new HeadlessHost();
        Name.Set(a.Engine, "a");
        Name.Set(b.Engine, "b");
        var heard = new List<string>();

        Assert.Same(b.Engine, Engine.Current); // the engine made last on this thread
        Said.Add(s => heard.Add("b heard " + s));
        a.Run();
        Assert.Equal("a", Name.Current);
        Said.Add(s => heard.Add("a heard " + s));

        Said.Of(a.Engine)?.Invoke("1");
        Said.Of(b.Engine)?.Invoke("2");
        Assert.Equal(["a heard 1", "b heard 2"], heard);

        b.Dispose();
        Assert.Null(Name.Of(b.Engine));
        Assert.Null(Said.Of(b.Engine));
        Assert.Same(a.Engine, Engine.Current); // disposing another engine leaves this thread's own
        b.Engine.MakeCurrent();
        Assert.Null(Engine.Current);
        Assert.Null(Name.Current);
    }

    [Fact]
    public void Engines_on_their_own_threads_each_see_their_own()
    {
        var seen = new string?[4];
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            using var host = new HeadlessHost();
            Name.Set(host.Engine, "engine " + i);
            for (var f = 0; f < 200; f++)
            {
                host.Run();
                if (Name.Current != "engine " + i)
                    return;
            }
            seen[i] = Name.Current;
        })).ToArray();
        foreach (var t in threads)
            t.Start();
        foreach (var t in threads)
            t.Join();
        Assert.Equal(Enumerable.Range(0, seen.Length).Select(i => "engine " + i), seen);
    }
}
