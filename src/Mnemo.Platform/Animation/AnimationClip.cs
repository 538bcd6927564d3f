namespace Mnemo.Platform.Animation;

/// <summary>A named animation state: keyframed tracks, and events that call a delegate or script methods by name.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public List<AnimationTrack> Tracks { get; } = new();

    /// <summary>
    /// When above 0, the pose moves in that many steps a second rather than every frame: a slow
    /// decoration looks the same, and the frames between its steps show nothing new to draw.
    /// Events keep their own times.
    /// </summary>
    public float StepsPerSecond { get; init; }

    /// <summary>
    /// Events by time, in the order they were added: at that time the delegate is called or, for an
    /// event by name, every script on the animated object with a method of that name.
    /// </summary>
    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip Track(string path, TrackProperty property, params (float Time, float Value)[] keys)
    {
        Tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    /// <summary>An event bound when the scene is built: <paramref name="call"/> runs at <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        Events.Add(new AnimationEvent(time, null, call));
        return this;
    }

    /// <summary>An event by name: the animated object's scripts' methods of that name run at <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, string method)
    {
        Events.Add(new AnimationEvent(time, method, null));
        return this;
    }
}
