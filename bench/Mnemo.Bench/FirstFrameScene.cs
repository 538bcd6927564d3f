namespace Mnemo.Bench;

/// <summary>What the game draws on its first frame (the start screen under the sign-in panel), for the baseline to draw the same.</summary>
public static class FirstFrameScene
{
    public static SceneRecording Record()
    {
        using var game = new HeadlessGame(seed: PlayScript.Seed);
        game.Host.Run();
        return SceneRecording.Of(game.Host.Engine);
    }
}
