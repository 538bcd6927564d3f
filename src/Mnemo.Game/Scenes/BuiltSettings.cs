using Mnemo.Game.Screens;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Scenes;

/// <summary>What the settings panel's builder made and other scripts hold on to.</summary>
internal sealed record BuiltSettings(SceneObject Root, SettingsPanel Panel, SceneObject SoundOn, SceneObject SoundOff);
