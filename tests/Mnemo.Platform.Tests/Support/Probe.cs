using Mnemo.Platform.Core;

namespace Mnemo.Platform.Tests.Support;

/// <summary>
/// A script that writes each callback it gets into a shared log as "object:hook", and runs the
/// actions a test hands it. Its public methods are targets for delayed calls and animation events.
/// </summary>
// The hooks are overridden as "protected internal": this project sees the engine's internals,
// so the compiler keeps the full access of the base member.
internal sealed class Probe : Script
{
    public Probe(EventLog log) => Log = log;

    public EventLog Log { get; }
    public Action<Probe>? WhenCreated { get; set; }
    public Action<Probe>? WhenFrame { get; set; }
    public int Frames { get; private set; }
    public int Deaths { get; private set; }

    public void Write(string what) => Log.Add($"{Owner.Name}:{what}");

    protected internal override void OnCreated()
    {
        Write("created");
        WhenCreated?.Invoke(this);
    }

    protected internal override void OnEnabled() => Write("enabled");
    protected internal override void OnFirstFrame() => Write("first");

    protected internal override void OnFrame()
    {
        Frames++;
        Write("frame");
        WhenFrame?.Invoke(this);
    }

    protected internal override void OnDisabled() => Write("disabled");
    protected internal override void OnDestroyed() => Write("destroyed");

    // Targets of delayed calls and animation events.
    public void Mark() => Write("mark");
    public void First() => Write("First");
    public void Second() => Write("Second");
    public void Third() => Write("Third");
    public void Ping() => Write($"ping@{Engine.Time.Frame}");

    /// <summary>Ends "the game": counts, then hides the object, as the game's own Die does.</summary>
    public void Die()
    {
        Deaths++;
        Owner.SetActive(false);
    }

    public void NeedsArgument(int value) => Write($"arg {value}");
}
