namespace Mnemo.Desktop.Audio;

/// <summary>What one audio source plays: its main voice (a sound alias or a music stream) and its one-shots.</summary>
internal sealed class SourceVoices(int id)
{
    public int Id { get; } = id;
    public float Volume { get; set; } = 1f;
    public bool Muted { get; set; }

    /// <summary>The main voice when it plays a short clip once.</summary>
    public VoiceRef? MainSound { get; set; }

    /// <summary>The main voice when it streams a long or looping clip.</summary>
    public MusicStream? MainMusic { get; set; }

    public List<VoiceRef> OneShots { get; } = new();

    /// <summary>This source's streams, one per clip it has streamed; a stream keeps its own position.</summary>
    public Dictionary<string, MusicStream> Streams { get; } = new();

    public float Effective(float volume) => Muted ? 0f : volume;
}
