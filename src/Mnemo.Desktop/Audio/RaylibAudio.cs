using Microsoft.Extensions.Logging;
using Mnemo.Platform.Audio;
using Mnemo.Platform.Rendering;
using Raylib_cs;

namespace Mnemo.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources through Raylib. Short clips are held in memory and played on
/// sound aliases, so that one-shots overlap; a source's main voice streams long or looping clips
/// (background music) as a music stream, fed every frame by <see cref="Update"/>. Muting a source
/// sets the volume of all its voices to 0. Everything runs on the main thread.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Clips longer than this are streamed rather than held in memory.</summary>
    public const float StreamAbove = 8f;

    private readonly FileResources _resources;
    private readonly ILogger _log;
    private readonly Dictionary<int, SourceVoices> _sources = new();
    private readonly List<ClipSamples> _loaded = new();
    private long _plays;

    // Since the device opened: at debug level each sound's start is logged with it, so that a test
    // recording the device can place the sounds by measured time rather than by counting frames.
    private readonly System.Diagnostics.Stopwatch _opened = System.Diagnostics.Stopwatch.StartNew();

    private RaylibAudio(FileResources resources, ILogger log)
    {
        _resources = resources;
        _log = log;
    }

    private void Started(AudioClip clip)
    {
        if (_log.IsEnabled(LogLevel.Debug))
            _log.LogDebug("Sound {Clip} started {Seconds:F3} s after the audio device opened.", clip.Path, _opened.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Starts opening the audio device on a worker thread, so that it happens while the window opens:
    /// finding and opening a sound server (or failing to) takes a good part of the start otherwise.
    /// True once the device is open. The audio module keeps to itself; the window's thread is not needed.
    /// </summary>
    public static Task<bool> StartOpening() => Task.Run(() =>
    {
        AlsaErrors.Silence();
        Raylib.InitAudioDevice();
        return (bool)Raylib.IsAudioDeviceReady();
    });

    /// <summary>
    /// The audio of the device that <paramref name="opening"/> opened (waiting for it). With no device
    /// the game goes on in silence: one warning, and <paramref name="device"/> is null.
    /// </summary>
    public static IAudioBackend Open(FileResources resources, ILogger log, Task<bool> opening, out RaylibAudio? device)
    {
        if (!opening.GetAwaiter().GetResult())
        {
            log.LogWarning("No audio device could be opened; the game plays without sound.");
            device = null;
            return new SilentAudio();
        }
        device = new RaylibAudio(resources, log);
        return device;
    }

    /// <summary>Loads every short clip under sounds/ now, so that no first play stalls a frame on the disk.</summary>
    public void Preload()
    {
        var folder = Path.Combine(_resources.Root, "sounds");
        if (!Directory.Exists(folder))
            return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.wav", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(_resources.Root, file);
            var path = Path.ChangeExtension(relative, null).Replace(Path.DirectorySeparatorChar, '/');
            if (_resources.LoadClip(path) is { } clip && clip.Length <= StreamAbove)
                SamplesFor(clip)?.Warm();
        }
    }

    /// <summary>Feeds the music streams; call once a frame.</summary>
    public void Update()
    {
        foreach (var s in _sources.Values)
        {
            if (s.MainMusic is { Playing: true } m)
                Raylib.UpdateMusicStream(m.Music);
            // A loop, not RemoveAll with a lambda: the lambda would capture s, a new closure every frame.
            var shots = s.OneShots;
            for (var i = shots.Count - 1; i >= 0; i--)
            {
                if (!shots[i].HeldBy(s.Id) || !Raylib.IsSoundPlaying(shots[i].Voice.Sound))
                    shots.RemoveAt(i);
            }
        }
    }

    public void Play(int source, AudioClip clip, float volume, bool loop, bool muted)
    {
        var s = Source(source);
        StopMain(s);
        s.Volume = volume;
        s.Muted = muted;
        if (loop || clip.Length > StreamAbove)
        {
            if (StreamFor(s, clip) is not { } stream)
                return;
            stream.Music.Looping = loop;
            Raylib.SetMusicVolume(stream.Music, s.Effective(volume));
            Raylib.PlayMusicStream(stream.Music);
            Started(clip);
            stream.Playing = true;
            s.MainMusic = stream;
            return;
        }
        if (SamplesFor(clip) is not { } samples)
            return;
        var voice = samples.Acquire(source, ++_plays);
        Raylib.SetSoundVolume(voice.Sound, s.Effective(volume));
        Raylib.PlaySound(voice.Sound);
        Started(clip);
        s.MainSound = new VoiceRef(voice, voice.Generation, volume);
    }

    public void PlayOneShot(int source, AudioClip clip, float volume, bool muted)
    {
        if (SamplesFor(clip) is not { } samples)
            return;
        var s = Source(source);
        s.Muted = muted;
        var voice = samples.Acquire(source, ++_plays);
        Raylib.SetSoundVolume(voice.Sound, s.Effective(volume));
        Raylib.PlaySound(voice.Sound);
        Started(clip);
        s.OneShots.Add(new VoiceRef(voice, voice.Generation, volume));
    }

    public void Pause(int source)
    {
        if (!_sources.TryGetValue(source, out var s))
            return;
        if (s.MainMusic is { } m)
        {
            Raylib.PauseMusicStream(m.Music);
            m.Playing = false;
        }
        else if (s.MainSound is { } v && v.HeldBy(source))
            Raylib.PauseSound(v.Voice.Sound);
    }

    public void Resume(int source)
    {
        if (!_sources.TryGetValue(source, out var s))
            return;
        if (s.MainMusic is { } m)
        {
            Raylib.ResumeMusicStream(m.Music);
            m.Playing = true;
        }
        else if (s.MainSound is { } v && v.HeldBy(source))
            Raylib.ResumeSound(v.Voice.Sound);
    }

    public void Stop(int source)
    {
        if (_sources.TryGetValue(source, out var s))
            StopMain(s);
    }

    public void SetMuted(int source, bool muted)
    {
        var s = Source(source);
        s.Muted = muted;
        ApplyVolumes(s);
    }

    public void SetVolume(int source, float volume)
    {
        var s = Source(source);
        s.Volume = volume;
        ApplyVolumes(s);
    }

    private void ApplyVolumes(SourceVoices s)
    {
        if (s.MainMusic is { } m)
            Raylib.SetMusicVolume(m.Music, s.Effective(s.Volume));
        if (s.MainSound is { } main && main.HeldBy(s.Id))
            Raylib.SetSoundVolume(main.Voice.Sound, s.Effective(s.Volume));
        // One-shots keep the volume they were played at; only mute reaches them.
        foreach (var v in s.OneShots)
        {
            if (v.HeldBy(s.Id))
                Raylib.SetSoundVolume(v.Voice.Sound, s.Effective(v.Volume));
        }
    }

    private static void StopMain(SourceVoices s)
    {
        if (s.MainMusic is { } m)
        {
            Raylib.StopMusicStream(m.Music);
            m.Playing = false;
            s.MainMusic = null;
        }
        if (s.MainSound is { } v)
        {
            if (v.HeldBy(s.Id))
                Raylib.StopSound(v.Voice.Sound);
            s.MainSound = null;
        }
    }

    private SourceVoices Source(int id)
    {
        if (!_sources.TryGetValue(id, out var s))
            _sources[id] = s = new SourceVoices(id);
        return s;
    }

    private ClipSamples? SamplesFor(AudioClip clip)
    {
        if (clip.Native is ClipSamples known)
            return known;
        if (clip.Native is LoadFailed)
            return null;
        var file = _resources.FileFor(clip.Path, ".wav");
        var sound = file is not null && File.Exists(file) ? Raylib.LoadSound(file) : default;
        if (file is null || !Raylib.IsSoundValid(sound))
        {
            _log.LogError("The sound {Clip} could not be loaded.", clip.Path);
            clip.Native = LoadFailed.Instance;
            return null;
        }
        var samples = new ClipSamples(file, sound);
        clip.Native = samples;
        _loaded.Add(samples);
        return samples;
    }

    private MusicStream? StreamFor(SourceVoices s, AudioClip clip)
    {
        if (s.Streams.TryGetValue(clip.Path, out var known))
            return known;
        var file = _resources.FileFor(clip.Path, ".wav");
        var music = file is not null && File.Exists(file) ? Raylib.LoadMusicStream(file) : default;
        if (file is null || !Raylib.IsMusicValid(music))
        {
            _log.LogError("The sound {Clip} could not be streamed.", clip.Path);
            return null;
        }
        var stream = new MusicStream(music);
        s.Streams[clip.Path] = stream;
        return stream;
    }

    /// <summary>Unloads everything and closes the device.</summary>
    public void Dispose()
    {
        foreach (var s in _sources.Values)
        {
            foreach (var m in s.Streams.Values)
            {
                Raylib.StopMusicStream(m.Music);
                Raylib.UnloadMusicStream(m.Music);
            }
        }
        _sources.Clear();
        foreach (var c in _loaded)
            c.Unload();
        _loaded.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>Marks a clip whose file could not be loaded, so that it is not tried on every play.</summary>
    private sealed class LoadFailed
    {
        public static readonly LoadFailed Instance = new();
    }
}
