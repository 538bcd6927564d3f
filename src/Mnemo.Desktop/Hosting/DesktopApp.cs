using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Mnemo.Desktop.Audio;
using Mnemo.Desktop.Logging;
using Mnemo.Desktop.Options;
using Mnemo.Desktop.Rendering;
using Mnemo.Desktop.Scripting;
using Mnemo.Desktop.Shell;
using Mnemo.Desktop.Tracing;
using Mnemo.Game;
using Mnemo.Game.Localization;
using Mnemo.Game.Replays;
using Mnemo.Platform.Replay;
using Mnemo.Platform.Core;
using Mnemo.Platform.Online;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Storage;
using Mnemo.Services;
using Mnemo.Services.History;
using Mnemo.Platform.History;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// The composition root: logging, window, audio, engine, online services and game, the frame
/// loop, then an orderly shutdown. Everything here runs on the main thread.
/// </summary>
public static class DesktopApp
{
    /// <summary>The log category whose warnings the program already printed on standard error itself.</summary>
    private const string ScriptCategory = "Mnemo.Desktop.Input";

    public static int Run(ProgramOptions options, IConfiguration config, InputScript? script, TraceFile? trace)
    {
        var traceLog = new TraceLoggerProvider();
        // The logging is set up beside the window opening, which takes a good part of a second itself.
        var logsReady = Task.Run(() =>
        {
            // The levels were checked with the other settings at start.
            var filters = LogFilters.Read(config.GetSection("Logging"));
            // The input script's warnings are on standard error already.
            filters.Rules.Add(new LoggerFilterRule(typeof(ConsoleLogProvider).FullName, ScriptCategory, LogLevel.None, null));
            ILoggerProvider[] providers =
            [
                new ConsoleLogProvider(),
                new FileLoggerProvider(Path.Combine(options.DataDir, "mnemo.log")),
                traceLog,
            ];
            return (ILoggerFactory)new LoggerFactory(providers, filters);
        });
        var audioOpening = OpenWindow(options);
        using var logs = logsReady.GetAwaiter().GetResult();
        var log = logs.CreateLogger("Mnemo.Desktop");
        // Logged before the trace starts: the folder differs from run to run, the trace must not.
        log.LogInformation("Mnemo {Version} starting; data folder {DataDir}.", ProgramVersion.Text, options.DataDir);
        try
        {
            return RunWindow(options, script, trace, logs, log, traceLog, audioOpening);
        }
        catch (Exception e)
        {
            log.LogCritical(e, "Mnemo stopped after an unexpected fault.");
            Console.Error.WriteLine($"Mnemo stopped after an unexpected fault: {e.Message} (details in the log)");
            return ExitCodes.Failure;
        }
        finally
        {
            trace?.Dispose();
        }
    }

    private static int RunWindow(ProgramOptions options, InputScript? script, TraceFile? trace,
        ILoggerFactory logs, ILogger log, TraceLoggerProvider traceLog, Task<bool> audioOpening)
    {
        var assets = FindAssets(log);
        var resources = new FileResources(assets);

        if (!Raylib.IsWindowReady())
        {
            log.LogError("No window could be opened.");
            if (audioOpening.GetAwaiter().GetResult())
                Raylib.CloseAudioDevice();
            Console.Error.WriteLine("No window could be opened: is a display available? (Without one, run under xvfb-run.)");
            return ExitCodes.Failure;
        }
        // Escape belongs to the game (it closes dialogs), not to Raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        WindowIcon.Set(assets, log);

        var audio = RaylibAudio.Open(resources, log, audioOpening, out var device);
        FontSet? fonts = null;
        RaylibRenderer? renderer = null;
        try
        {
            device?.Preload();
            fonts = new FontSet(resources, log);
            var shell = new DesktopShell(log);
            // Ctrl+C and a polite kill end the game like the window's close button: after the
            // current frame, with the record store flushed and the trace written out.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
            void Quit(PosixSignalContext context)
            {
                context.Cancel = true;
                shell.Quit();
            }
            var engine = new Engine(new EngineOptions
            {
                Audio = audio,
                Resources = resources,
                // A replay plays on the recorded game's settings and leaves the player's own alone.
                Preferences = options.Replay is { } replay
                    ? Game.Replays.StartState.Preferences(replay.State)
                    : new FilePreferences(Path.Combine(options.DataDir, "preferences.json"), logs.CreateLogger("Mnemo.Preferences")),
                Logs = logs,
                Shell = shell,
                Seed = options.Seed,
                CatchScriptErrors = true,
            });
            renderer = new RaylibRenderer(engine.Camera, resources, fonts, log);
            return RunGame(options, engine, renderer, device, shell, script, trace, logs, log, traceLog);
        }
        finally
        {
            // Textures, fonts and sounds are released while the window and the audio device still exist.
            renderer?.Dispose();
            fonts?.Dispose();
            device?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int RunGame(ProgramOptions options, Engine engine, RaylibRenderer renderer, RaylibAudio? device,
        DesktopShell shell, InputScript? script, TraceFile? trace, ILoggerFactory logs, ILogger log, TraceLoggerProvider traceLog)
    {
        if (options.Replay is { } replay)
            return RunReplay(options, replay, engine, renderer, device, shell, script, trace, logs, log, traceLog);
        if (trace is not null)
        {
            engine.Trace.SetUtf8Sink(trace.WriteLine);
            traceLog.Attach(engine.Trace);
        }
        var clock = options.FixedStep ? new FrameClock(DateTimeOffset.UtcNow) : null;
        var presenter = MnemoGame.CreatePresenter(engine);
        var services = ServiceHost.Create(options, engine.MainThread, presenter, logs, clock);
        // The player's own history stays on this machine, whichever services keep the records.
        using var history = new SqliteGameHistory(Path.Combine(options.DataDir, "history.db"), engine.MainThread,
            logs.CreateLogger("Mnemo.History"), clock);
        // Each game's row names its kept log, so that the statistics screen can offer to watch it.
        using var linked = new ReplayLinkedHistory(history, engine.MainThread);
        engine.Services.Set<IGameHistory>(linked);
        GameWatch? watch = null;
        var replays = new ReplayFolder(options.DataDir, log);
        // A server verifies each score by replaying the game's log; the embedded services rank what they are told.
        var tickets = services.VerifyScores();
        if (tickets is not null)
            tickets.Checked += linked.SetCheck;
        try
        {
            MnemoGame.Install(engine, services.Online, options.Game, options.Language);
            GameRecording.Attach(engine, game =>
            {
                var kept = replays.Save(game);
                linked.LogKept(kept is null ? null : Path.GetFileName(kept));
                return kept;
            }, tickets);
            watch = WatchFor(engine, replays, options);
            engine.Services.Set<IGameWatch>(watch);
            MnemoGame.Start(engine);
            renderer.PrefetchFonts(engine);
            // A link's game opens as a leaderboard row's does: fetched from the server, then watched;
            // Back leaves it for the game as it was.
            if (options.WatchGame is Guid game && tickets is not null)
            {
                log.LogInformation("Opening game {Game} of {Server} to watch, as the link asked.", game, options.Services.Server);
                tickets.FetchLog(game.ToString("D"), watch.WatchLog);
            }
            // And a link opened later, while this window runs, as one of its own.
            var watching = watch;
            using var handOver = WatchHandOver.Listen(options.DataDir, link => engine.MainThread.Post(() =>
            {
                if (tickets is null || Services.Remote.ServerAddress.Parse(options.Services.Server ?? "", out _) != link.Server)
                {
                    log.LogWarning("A link asked to watch game {Game} of {Server}, but this window plays against {Own}: close it and open the link again.",
                        link.Game, link.Server, string.IsNullOrWhiteSpace(options.Services.Server) ? "no server" : options.Services.Server);
                    return;
                }
                log.LogInformation("Opening game {Game} of {Server} to watch, as a link handed over asked.", link.Game, link.Server);
                tickets.FetchLog(link.Game.ToString("D"), watching.WatchLog);
            }), log);

            var player = PlayerFor(script, logs);
            new GameLoop(options, engine, renderer, device, shell, player, new Screenshots(options.Screenshots, log),
                trace, traceLog, clock, watch: watch).Run();
            log.LogInformation("Mnemo quits after frame {Frame}.", engine.Time.Frame);
        }
        finally
        {
            watch?.Back();
            // The game's objects go first: their last callbacks may still log, trace or queue a write,
            // and the flushes below then catch those too.
            engine.Dispose();
            FlushServices(services, options.Services, log);
            // What waited for room on the disk gets a last try; what still cannot be written is named in one line each.
            replays.WriteWaiting(final: true);
            (engine.Preferences as FilePreferences)?.SaveUnsaved();
            traceLog.DrainPending();
            trace?.Flush();
        }
        return ExitCodes.Ok;
    }

    /// <summary>Plays a recorded game in the window: no services, no history, nothing stored; Back closes the program.</summary>
    /// <summary>The input script's player, its warnings on standard error and in the log; null without a script.</summary>
    private static ScriptPlayer? PlayerFor(InputScript? script, ILoggerFactory logs)
    {
        if (script is null)
            return null;
        var scriptLog = logs.CreateLogger(ScriptCategory);
        return new ScriptPlayer(script, MnemoGame.FindTapTarget, message =>
        {
            Console.Error.WriteLine(message);
            scriptLog.LogWarning("{Message}", message);
        });
    }

    private static int RunReplay(ProgramOptions options, GameLog replay, Engine engine, RaylibRenderer renderer, RaylibAudio? device,
        DesktopShell shell, InputScript? script, TraceFile? trace, ILoggerFactory logs, ILogger log, TraceLoggerProvider traceLog)
    {
        // The script drives the watch's controls, as the keys, the pad and the mouse do; the recorded
        // game itself plays from its log and takes no input, so taps and typing cannot reach it.
        if (script?.Events.FirstOrDefault(e => e.Kind is ScriptedKind.Tap or ScriptedKind.Type) is { } ignored)
        {
            var message = $"input line {ignored.Line}: with --replay only key, pad and click events reach the watch controls; taps and typing are ignored";
            Console.Error.WriteLine(message);
            logs.CreateLogger(ScriptCategory).LogWarning("{Message}", message);
        }
        WatchedGame? watched = null;
        if (trace is not null)
        {
            // The trace holds the recorded game itself, from its start, not the replay's lead-in.
            engine.Trace.SetUtf8Sink(line =>
            {
                if (watched?.Session?.Started == true)
                    trace.WriteLine(line);
            });
            traceLog.Attach(engine.Trace);
        }
        try
        {
            watched = WatchedGame.Play(engine, replay, options.Game, shell.Quit, PlayerLanguage(options, logs), ownsEngine: false, backCaption: "Close");
            log.LogInformation("Watching a game of {Version} with score {Score}, {Seconds:0} s of play.", replay.Build.Version, replay.Score, replay.Seconds);
            new GameLoop(options, engine, renderer, device, shell, PlayerFor(script, logs), new Screenshots(options.Screenshots, log),
                trace, traceLog, null, watched).Run();
            if (watched.Session!.Ended)
                log.LogInformation("The replay stops after frame {Frame}; it reached score {Score} (the game: {Claimed}).",
                    engine.Time.Frame, watched.Session.Score, replay.Score);
            else
                log.LogInformation("The replay stops after frame {Frame}, {Percent:0} % of the way through the game, before its end (it ended with score {Claimed}).",
                    engine.Time.Frame, watched.Session.Progress * 100, replay.Score);
        }
        finally
        {
            engine.Dispose();
            traceLog.DrainPending();
            trace?.Flush();
        }
        return ExitCodes.Ok;
    }

    /// <summary>The language the player's own game shows on this data folder: the watch speaks it too.</summary>
    private static Language PlayerLanguage(ProgramOptions options, ILoggerFactory logs) =>
        GameTexts.Resolve(options.Language, new FilePreferences(Path.Combine(options.DataDir, "preferences.json"), logs.CreateLogger("Mnemo.Preferences")));

    /// <summary>
    /// Watching from inside the game: each watched game gets an engine of its own on the window's
    /// audio (silent while the player has the sound muted) and pictures, with the log's settings; its
    /// faults are logged, as the game's are.
    /// </summary>
    private static GameWatch WatchFor(Engine engine, ReplayFolder replays, ProgramOptions options) =>
        new(engine, prefs => new Engine(new EngineOptions
        {
            Audio = GameWatch.AudioFor(engine),
            Resources = engine.Resources,
            Preferences = prefs,
            Logs = engine.Logs,
            Shell = new NullShell(),
            CatchScriptErrors = true,
        }), replays.Read, options.Game, replays.Has);

    /// <summary>Opens the window, and starts opening the audio device beside it (the task says whether it opened).</summary>
    private static Task<bool> OpenWindow(ProgramOptions options)
    {
        // Raylib's own notes stay quiet unless they are errors: the program logs every failure itself.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var audioOpening = RaylibAudio.StartOpening();
        // No multisampling: the pictures and fonts carry their own smooth edges, at a fraction of the cost.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var (width, height) = (options.WindowWidth, options.WindowHeight);
        // A recorded game is shown in a window of the shape it was played in: its layout depends on it.
        if (options.Replay is { Frames.Count: > 0 } replay)
            (width, height) = WindowFor(replay.Frames[0].Shape, width, height);
        Raylib.InitWindow(width, height, "Mnemo");
        return audioOpening;
    }

    /// <summary>A window of the asked size turned, or widened, to <paramref name="shape"/>, keeping its longer side.</summary>
    private static (int Width, int Height) WindowFor(WindowShape shape, int width, int height)
    {
        if (Camera.ShapeOf(new System.Numerics.Vector2(width, height)) == shape)
            return (width, height);
        var (longer, shorter) = (Math.Max(width, height), Math.Min(width, height));
        return shape switch
        {
            WindowShape.Portrait => (shorter, longer),
            WindowShape.Square => (longer, (int)(longer * Camera.SquareCanvasSize.Y / Camera.SquareCanvasSize.X)),
            _ => (longer, (int)(longer * Camera.LandscapeCanvasSize.Y / Camera.LandscapeCanvasSize.X)),
        };
    }

    private static void FlushServices(ServiceHost services, ServiceSettings settings, ILogger log)
    {
        try
        {
            var limit = TimeSpan.FromSeconds(settings.FlushTimeoutSeconds);
            var flush = services.FlushAsync(limit);
            // The store keeps to its own limit; the extra second only guards against a flush that never answers.
            if (!flush.Wait(limit + TimeSpan.FromSeconds(1)) || !flush.Result)
                log.LogError("The record store did not finish its pending writes within {Limit} s.", settings.FlushTimeoutSeconds);
        }
        finally
        {
            services.Dispose();
        }
    }

    /// <summary>The assets next to the program (copied there by the build), else the nearest assets folder above the working folder.</summary>
    private static string FindAssets(ILogger log)
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside))
            return beside;
        if (FileResources.FindAssets(Environment.CurrentDirectory) is { } found)
            return found;
        log.LogError("No assets folder was found next to the program or above {Folder}; pictures and sounds are missing.", Environment.CurrentDirectory);
        return beside;
    }
}
