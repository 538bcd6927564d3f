namespace Mnemo.AssetGen.Audio;

/// <summary>Every sound by its file name under sounds/, with its sample rate.</summary>
public static class SoundSet
{
    public static readonly IReadOnlyList<(string Name, int Rate, Func<float[]> Render)> All =
    [
        ("background", MusicLoop.Rate, MusicLoop.Render),
        ("button", SoundEffects.Rate, SoundEffects.Button),
        ("correct", SoundEffects.Rate, SoundEffects.Correct),
        ("wrong", SoundEffects.Rate, SoundEffects.Wrong),
        ("levelComplete", SoundEffects.Rate, SoundEffects.LevelComplete),
        ("gameOver", SoundEffects.Rate, SoundEffects.GameOver),
        ("countdown", SoundEffects.Rate, SoundEffects.Countdown),
    ];
}
