namespace Mnemo.Reliability.Tests;

/// <summary>The search the sound test relies on: it finds a quiet copy of a clip where it is, and tells the game's two tap sounds apart.</summary>
public sealed class WaveformSearchTests
{
    private const int Rate = 44100;

    private static float[] Clip(string name) =>
        WaveformSearch.LoadClip(Path.Combine(AppContext.BaseDirectory, "assets", "sounds", name + ".wav"), Rate);

    [Theory]
    [InlineData("correct", "wrong")]
    [InlineData("wrong", "correct")]
    public void A_clip_is_found_at_its_place_at_any_volume_and_not_taken_for_the_other(string played, string other)
    {
        var clip = Clip(played);
        var recording = new short[Rate * 2];
        const int at = 30_001;
        for (var i = 0; i < clip.Length; i++)
            recording[at + i] = (short)(clip[i] * 0.2f);

        var found = WaveformSearch.Find(recording, clip);
        Assert.Equal(at, found.At);
        Assert.True(found.Score > 0.99, $"score {found.Score:F3}");
        Assert.True(WaveformSearch.Find(recording, Clip(other)).Score < 0.5);
        // Before it the recording is silent, and silence matches nothing.
        Assert.Equal(0, WaveformSearch.Scores(recording, clip)[..(at - clip.Length)].Max());
    }
}
