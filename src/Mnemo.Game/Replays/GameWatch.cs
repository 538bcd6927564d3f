using Microsoft.Extensions.Logging;
using Mnemo.Game.Audio;
using Mnemo.Game.Localization;
using Mnemo.Platform.Audio;
using Mnemo.Platform.Core;
using Mnemo.Platform.Replay;

namespace Mnemo.Game.Replays;

/// <summary>
/// Watching games from inside the running game: a game of the player's history (its kept log, which
/// the host reads by name) or a fetched log. Each watched game runs on an engine of its own, made by
/// the host for the log (<see cref="StartState.Preferences"/> and the player's sound settings); the
/// player's own engine is left exactly as it was, and Back disposes the watched one and hands the
/// window back. A log that cannot be read, is of another format or another build, or no longer
/// exists becomes a watch that says so.
/// </summary>
public sealed class GameWatch : IGameWatch
{
    private readonly Engine _player;
    private readonly Func<Platform.Storage.IPreferences, Engine> _makeEngine;
    private readonly Func<string, byte[]?> _readKept;
    private readonly Func<string, bool>? _isKept;
    private readonly GameSettings? _settings;
    private readonly ILogger _log;

    /// <param name="player">The player's engine: its sound settings carry over, and it is current again after Back.</param>
    /// <param name="makeEngine">Makes a watched game's engine with those preferences.</param>
    /// <param name="readKept">The bytes of the kept log of that name, or null when there is none (the host resolves the name inside replays/).</param>
    /// <param name="isKept">Whether the kept log of that name is there; null: every name is offered.</param>
    public GameWatch(Engine player, Func<Platform.Storage.IPreferences, Engine> makeEngine, Func<string, byte[]?> readKept, GameSettings? settings = null,
        Func<string, bool>? isKept = null)
    {
        _isKept = isKept;
        _player = player;
        _makeEngine = makeEngine;
        _readKept = readKept;
        _settings = settings;
        _log = player.Logs.CreateLogger("Mnemo.Watch");
    }

    /// <summary>
    /// The audio for a watched game's engine: the player's own, silenced while the player has the sound
    /// muted. The watched game replays its player's sound switches too, and one that turned the sound
    /// on must not be heard by a player who has it off.
    /// </summary>
    public static IAudioBackend AudioFor(Engine player) =>
        player.Preferences.GetInt(SoundManager.MUTE_PREF_KEY, SoundManager.UN_MUTED) == SoundManager.MUTED
            ? new MutedAudio(player.Audio)
            : player.Audio;

    /// <summary>The player's words: a watch speaks the language the player's game shows.</summary>
    private GameTexts Texts => GameTexts.Of(_player);

    /// <summary>The game being watched, or null while the player's own game has the window.</summary>
    public WatchedGame? Current { get; private set; }

    public bool IsKept(string replay) => _isKept?.Invoke(replay) ?? true;

    public void WatchKept(string replay)
    {
        if (Current is not null)
            return;
        byte[]? bytes;
        try
        {
            bytes = _readKept(replay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogError("The kept game log {Replay} could not be read: {Error}", replay, e.Message);
            bytes = null;
        }
        Open(bytes, bytes is null ? Texts["WatchLogGone"] : null);
    }

    public void WatchLog(byte[]? log)
    {
        if (Current is not null)
            return;
        Open(log, log is null ? Texts["WatchLogUnfetched"] : null);
    }

    /// <summary>Ends the watch: the watched engine goes, and the player's game has the window again as it was left.</summary>
    public void Back()
    {
        var watched = Current;
        Current = null;
        watched?.Dispose();
        _player.MakeCurrent();
    }

    private void Open(byte[]? bytes, string? missing)
    {
        if (missing is not null)
        {
            Current = WatchedGame.Refused(Texts, missing, Back);
            return;
        }
        GameLog log;
        try
        {
            log = GameLogCodec.Read(bytes!);
        }
        catch (GameLogFormatException e)
        {
            _log.LogInformation("A game log was not watched: {Reason}", e.Message);
            Current = WatchedGame.Refused(Texts, Texts.Format("WatchLogDamaged", e.Message), Back);
            return;
        }
        if (GameBuild.Refusal(log) is { } why)
        {
            _log.LogInformation("A game log was not watched: {Reason}", why);
            Current = WatchedGame.Refused(Texts, Texts.Format("WatchOtherBuild", ShortVersion(log.Build.Version)), Back);
            return;
        }
        Engine? engine = null;
        try
        {
            engine = _makeEngine(Preferences(log));
            Current = WatchedGame.Play(engine, log, _settings, Back, Texts.Language);
            _log.LogInformation("Watching a game of score {Score}, {Seconds:0} s of play.", log.Score, log.Seconds);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or LookupFailedException)
        {
            engine?.Dispose();
            _log.LogError(e, "A game log could not be set up for watching.");
            Current = WatchedGame.Refused(Texts, Texts["WatchSetUpFailed"], Back);
        }
        finally
        {
            // The watch is asked for from inside the player's frame (a click), whose rest must still see its own game.
            _player.MakeCurrent();
        }
    }

    /// <summary>"1.2.0, 3c9e2a7" for "1.2.0+3c9e2a72fe…": the version and the start of the commit it was built from.</summary>
    private static string ShortVersion(string version)
    {
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? version : version[..plus] + ", " + version[(plus + 1)..Math.Min(version.Length, plus + 8)];
    }

    /// <summary>The log's own settings, with the player's choice of sound: muting the game mutes what they watch too.</summary>
    private Platform.Storage.MemoryPreferences Preferences(GameLog log)
    {
        var prefs = StartState.Preferences(log.State);
        foreach (var key in new[] { SoundManager.MUTE_PREF_KEY, SoundManager.MUSIC_PREF_KEY })
        {
            if (_player.Preferences.HasKey(key))
                prefs.SetInt(key, _player.Preferences.GetInt(key, 0));
        }
        return prefs;
    }
}
