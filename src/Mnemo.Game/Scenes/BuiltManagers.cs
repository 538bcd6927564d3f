using Mnemo.Game.Audio;
using Mnemo.Game.Flow;
using Mnemo.Game.Grid;
using Mnemo.Game.Online;
using Mnemo.Game.Screens;

namespace Mnemo.Game.Scenes;

/// <summary>What the managers' builder made: the components the panels wire their controls to.</summary>
internal sealed record BuiltManagers(
    GameManager Game, PickRandom Pick, SignInOnClick SignIn, ComfortSettings Comfort, PauseMenu Pause, SoundManager Sound);
