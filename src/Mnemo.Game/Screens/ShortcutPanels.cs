using Mnemo.Game.Online;

namespace Mnemo.Game.Screens;

/// <summary>The panels the keyboard's shortcuts close or look at, and the note that says what M did.</summary>
internal sealed record ShortcutPanels(
    PauseMenu PauseMenu, SignInDialog SignInDialog, AdScreen AdScreen, LeaderboardScreen Leaderboard,
    HowToPlay HowToPlay, StatsScreen Stats, QuitGuard QuitGuard, Toast Toast);
