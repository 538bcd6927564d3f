using Mnemo.Platform.Core;

namespace Mnemo.Platform.Animation;

/// <summary>
/// Plays named animation states on its object and the object's descendants. Enabling the player,
/// or showing its object, restarts the default state from the beginning. Events call the methods
/// of that name on the scripts of the player's own object.
/// </summary>
public sealed class AnimationPlayer : Component, IAdvancing
{
    private Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private SceneObject?[] _targets = Array.Empty<SceneObject?>();
    private AnimationClip? _current;
    private float _time;
    private bool _fresh;

    /// <summary>The state played when the player is enabled or its object shown.</summary>
    public string? DefaultState { get; set; }

    /// <summary>
    /// When set, disabling the player puts its objects back in the default state's first pose instead
    /// of leaving them wherever the last state had moved them (a shake cut short ends centred).
    /// </summary>
    public bool RestOnDisable { get; set; }

    public AnimationClip? CurrentState => _current;

    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;

    /// <summary>True while a state runs (a looping state always runs).</summary>
    public bool IsPlaying => _current is not null && (_current.Loop || _time < _current.Length);

    public AnimationPlayer AddState(AnimationClip clip, bool isDefault = false)
    {
        _states[clip.Name] = clip;
        if (isDefault)
            DefaultState = clip.Name;
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>The state of that name, or null; a state added under the same name replaces it.</summary>
    public AnimationClip? GetState(string name) => _states.GetValueOrDefault(name);

    /// <summary>
    /// Plays a state from its beginning. An unknown name, and a track whose path leads to no object,
    /// are reported (see <see cref="Engine.LookupFailed"/>): the state is not played, the track moves nothing.
    /// </summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            Engine.LookupFailed("animation state", state, this);
            return;
        }
        _current = clip;
        _time = 0;
        _fresh = true;
        // Every entry is set below, so an array of the right length is used again (a score pop at every tap).
        if (_targets.Length != clip.Tracks.Count)
            _targets = new SceneObject?[clip.Tracks.Count];
        for (var i = 0; i < clip.Tracks.Count; i++)
        {
            var path = clip.Tracks[i].Path;
            _targets[i] = path.Length == 0 ? Owner : Owner.FindChildExpected(path, this);
        }
        ApplyPose();
    }

    void IAdvancing.Advance(float deltaTime)
    {
        if (_current is null)
            return;
        var clip = _current;
        var before = _time;
        var fresh = _fresh;
        _fresh = false;
        if (!clip.Loop && before >= clip.Length && !fresh)
            return;
        _time += deltaTime;
        ApplyPose();
        FireEvents(clip, before, Math.Min(_time, clip.Length), fresh);
        if (clip.Loop && _time >= clip.Length && clip.Length > 0)
        {
            _time %= clip.Length;
            FireEvents(clip, 0, _time, true);
        }
    }

    private void FireEvents(AnimationClip clip, float from, float to, bool includeFrom)
    {
        foreach (var (time, method, call) in clip.Events)
        {
            if (_current != clip)
                return; // an event switched the state
            var hit = includeFrom ? time >= from && time <= to : time > from && time <= to;
            if (!hit)
                continue;
            if (call is not null)
                Call(call);
            else
                SendEvent(method!);
        }
    }

    // A bound event runs guarded as the player's own code, like a script's event method.
    private void Call(Action call)
    {
        if (!Owner.IsDestroyed)
            Engine.Guard(call.Target as Script, static c => c(), call);
    }

    // Its own method and no closure, so that neither a frame nor an event allocates. An event that no
    // script of the object answers is reported: a renamed method would otherwise silently do nothing.
    private void SendEvent(string method)
    {
        var components = Owner.Components;
        var answered = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Script s || Owner.IsDestroyed)
                continue;
            if (s.FindMethod(method) is null)
                continue;
            answered = true;
            Engine.Guard(s, static call => call.Script.SendMessage(call.Method), (Script: s, Method: method));
        }
        if (!answered && !Owner.IsDestroyed)
            Engine.LookupFailed("method for the animation event", method, this);
    }

    private void ApplyPose()
    {
        if (_current is null)
            return;
        var t = _current.Loop && _current.Length > 0 ? _time % _current.Length : Math.Min(_time, _current.Length);
        if (_current.StepsPerSecond > 0)
            t = MathF.Floor(t * _current.StepsPerSecond + 1e-4f) / _current.StepsPerSecond;
        for (var i = 0; i < _current.Tracks.Count; i++)
        {
            if (_targets[i] is { IsDestroyed: false } target)
                _current.Tracks[i].Apply(target, t);
        }
    }

    private void RestartDefault()
    {
        if (DefaultState is { } d)
            Play(d);
    }

    private protected override void OnEnabledChanged()
    {
        if (Owner.IsDestroyed || !Owner.ActiveInHierarchy)
            return;
        if (Enabled)
        {
            RestartDefault();
        }
        else if (RestOnDisable && DefaultState is { } d && _states.ContainsKey(d))
        {
            Play(d);
            _current = null;
        }
    }

    internal override void OnOwnerActivated()
    {
        if (Enabled)
            RestartDefault();
    }

    protected internal override Component CloneFor(SceneObject newOwner)
    {
        var copy = (AnimationPlayer)base.CloneFor(newOwner);
        copy._states = new Dictionary<string, AnimationClip>(_states, StringComparer.Ordinal);
        copy._current = null;
        copy._targets = Array.Empty<SceneObject?>();
        return copy;
    }
}
