using Mnemo.Game;
using Mnemo.Game.Localization;
using Mnemo.Services;

namespace Mnemo.Desktop.Options;

/// <summary>How this run of the program goes: the command line, the settings file and the environment, merged and checked.</summary>
public sealed class ProgramOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The data folder, a full path; it exists once the options are read.</summary>
    public required string DataDir { get; init; }

    public int WindowWidth { get; init; } = DefaultWidth;
    public int WindowHeight { get; init; } = DefaultHeight;

    /// <summary>Every frame advances exactly 1/30 s, so that a run can be repeated.</summary>
    public bool FixedStep { get; init; }

    public int? Seed { get; init; }

    /// <summary>Quit after this many frames; null to run until the player quits.</summary>
    public int? Frames { get; init; }

    /// <summary>The scripted input file, a full path; null for none.</summary>
    public string? InputFile { get; init; }

    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];

    /// <summary>The trace file, a full path; null for no trace.</summary>
    public string? TraceFile { get; init; }

    /// <summary>The recorded game to watch (--replay), read and checked; null for a normal run.</summary>
    public Platform.Replay.GameLog? Replay { get; init; }

    /// <summary>
    /// Draw every frame, even one that shows what the last one showed (the setting DrawEveryFrame):
    /// to compare the cost of drawing, or the pictures, with the still frames saved.
    /// </summary>
    public bool DrawEveryFrame { get; init; }

    /// <summary>The server's game to watch once the game has started (a mnemo:// link); null for none.</summary>
    public Guid? WatchGame { get; init; }

    /// <summary>
    /// True when a mnemo:// link named the server and the settings name another one (or none): this
    /// run plays against a server this machine does not play against by default.
    /// </summary>
    public bool OnlyLinked { get; set; }

    public GameSettings Game { get; init; } = new();

    /// <summary>The interface's language: the system's, and the one setting Ui:Language asks for, if any.</summary>
    public LanguageChoice Language { get; init; } = new(Mnemo.Game.Localization.Language.English);

    public ServiceSettings Services { get; init; } = new();

    /// <summary>
    /// A run that ends by itself in fixed-step mode (tests, screenshots) need not wait for the wall
    /// clock: its game time does not depend on it, so it runs as fast as it can draw.
    /// </summary>
    public bool Unthrottled => FixedStep && Frames is not null && !KeepFrameRate;

    /// <summary>
    /// A fixed-step run that ends by itself keeps the game's frame rate all the same (the setting
    /// KeepFrameRate): to measure what a screen costs a second as a player runs it.
    /// </summary>
    public bool KeepFrameRate { get; init; }
}
