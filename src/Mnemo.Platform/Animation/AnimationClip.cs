namespace Mnemo.Platform.Animation;

/// <summary>A named animation state: keyframed tracks and named events that call script methods.</summary>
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

    /// <summary>Events by time: at that time every script on the animated object with a method of that name is called.</summary>
    public List<(float Time, string Method)> Events { get; } = new();

    public AnimationClip Track(string path, TrackProperty property, params (float Time, float Value)[] keys)
    {
        Tracks.Add(new AnimationTrack(path, property, keys));
        return this;
    }

    public AnimationClip Event(float time, string method)
    {
        Events.Add((time, method));
        return this;
    }
}
