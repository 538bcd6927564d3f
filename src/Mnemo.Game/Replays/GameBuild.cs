using Mnemo.Platform.Replay;

namespace Mnemo.Game.Replays;

/// <summary>This build of the game: what its logs carry, and what a log must carry to be replayed here.</summary>
public static class GameBuild
{
    public static BuildIdentity Current { get; } = BuildIdentity.Of(typeof(GameBuild).Assembly, typeof(Platform.Core.Engine).Assembly);

    /// <summary>Why this build cannot replay <paramref name="log"/> faithfully, or null when it can.</summary>
    public static string? Refusal(GameLog log) =>
        log.Build.CodeHash == Current.CodeHash
            ? null
            : $"the game was played with another build of Mnemo ({log.Build.Version}, code {log.Build.CodeHash}; this is {Current.Version}, code {Current.CodeHash})";
}
