namespace Mnemo.Platform.Audio;

/// <summary>A sound by its resource path and length. The host's audio backend loads the samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string path, float lengthSeconds)
    {
        Path = path;
        Length = lengthSeconds;
    }

    /// <summary>The resource path, e.g. "sounds/correct".</summary>
    public string Path { get; }

    /// <summary>The name shown in traces: the last part of the path.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>The backend's own handle, set by the host when it loads the clip.</summary>
    public object? Native { get; set; }

    public override string ToString() => Path;
}
