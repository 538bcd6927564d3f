using Mnemo.Platform.Core;

namespace Mnemo.Game.Scenes;

/// <summary>The "Main" scene: the managers, the canvas with its three screens and panels, and the fader.</summary>
public static class MainScene
{
    public static void Build(Engine engine) => new MainSceneBuilder(engine).Build();
}
