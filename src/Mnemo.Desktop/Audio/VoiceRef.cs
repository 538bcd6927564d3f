namespace Mnemo.Desktop.Audio;

/// <summary>A source's hold on a voice, with the volume it was played at.</summary>
internal readonly record struct VoiceRef(Voice Voice, int Generation, float Volume)
{
    public bool HeldBy(int source) => Voice.Owner == source && Voice.Generation == Generation;
}
