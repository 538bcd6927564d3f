using Mnemo.Platform.Audio;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Tests.Support;

namespace Mnemo.Platform.Tests;

/// <summary>Audio sources as the headless host records them.</summary>
public sealed class AudioSourceTests
{
    private static readonly AudioClip Theme = new("sounds/theme", 30f);
    private static readonly AudioClip Tap = new("sounds/tap", 0.2f);

    [Fact]
    public void A_play_on_enable_source_plays_whenever_it_is_enabled_and_stops_when_disabled()
    {
        using var host = TestScenes.Start(e =>
        {
            var source = e.CreateObject("Music").AddComponent<AudioSource>();
            source.Clip = Theme;
            source.Loop = true;
            source.PlayOnEnable = true;
        });
        var music = host.Object("Music");
        var source = music.GetRequiredComponent<AudioSource>();
        Assert.True(source.IsPlaying);

        host.Run(10);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        host.Run(5);
        source.Enabled = true;
        host.Run(5);
        music.SetActive(false);
        host.Run(5);
        music.SetActive(true);
        host.Run(5);
        host.Engine.Destroy(music);

        var voice = host.Audio.Played.Where(p => p.Action is "play" or "stop").ToArray();
        Assert.Equal(["play", "stop", "play", "stop", "play", "stop"], voice.Select(p => p.Action));
        Assert.All(voice.Where(p => p.Action == "play"), p => Assert.Equal(("theme", true, 1f), (p.Clip, p.Loop, p.Volume)));
        Assert.Equal([0, 10, 15, 20, 25, 30], voice.Select(p => (int)Math.Round(p.Time * 30)));
        Assert.Single(voice.Select(p => p.Source).Distinct());
    }

    [Fact]
    public void One_shots_overlap_and_are_recorded_with_the_source_volume_times_their_scale()
    {
        using var host = TestScenes.Start(e => e.CreateObject("Sfx").AddComponent<AudioSource>());
        var source = host.Object("Sfx").GetRequiredComponent<AudioSource>();
        source.Volume = 0.8f;

        source.PlayOneShot(Tap, 0.5f);
        source.PlayOneShot(Tap, 0.5f);
        host.Run();
        source.PlayOneShot(Tap, 2f);   // a scale above 1 is capped
        source.Mute = true;
        source.PlayOneShot(Tap);
        host.Object("Sfx").SetActive(false);
        source.PlayOneShot(Tap);       // a hidden source plays nothing

        var shots = host.Audio.PlaysOf("tap").ToArray();
        Assert.All(shots, s => Assert.Equal("oneshot", s.Action));
        Assert.Equal([0.4f, 0.4f, 0.8f, 0.8f], shots.Select(s => s.Volume), new FloatComparer());
        Assert.Equal([false, false, false, true], shots.Select(s => s.Muted));
        Assert.DoesNotContain(host.Audio.Played, p => p.Action == "stop"); // one-shots never cut each other
    }

    [Fact]
    public void A_source_configured_before_it_is_attached_plays_at_its_volume()
    {
        using var host = TestScenes.Start(e =>
            e.CreateObject("Music").AddComponent(new AudioSource { Clip = Theme, Volume = 0.5f, PlayOnEnable = true }));

        var play = Assert.Single(host.Audio.Played, p => p.Action == "play");
        Assert.Equal(0.5f, play.Volume);
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-5f;
        public int GetHashCode(float f) => 0;
    }
}
