using Raylib_cs;

namespace Mnemo.Desktop.Audio;

/// <summary>A Raylib music stream; a class so that its state (looping, playing) is changed in one place.</summary>
internal sealed class MusicStream(Music music)
{
    public Music Music = music;
    public bool Playing { get; set; }
}
