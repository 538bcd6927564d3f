using System.Globalization;
using Mnemo.Game.Flow;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Bench;

/// <summary>
/// An input file for the program (--input) that plays a game the way the scripted player plays it
/// on the headless host. With --fixed-step and the same seed the program runs the same game frame
/// for frame, so the taps land on the tiles of the sequence. Also records what a frame of play draws
/// (taps open at level 3), for the bare baseline to draw the same.
/// </summary>
public sealed class PlayScript
{
    public const int Seed = 1;

    private PlayScript(List<string> lines, int playStarts, int labels, List<int> correctTaps, int gameOver, SceneRecording? scene)
    {
        Scene = scene ?? throw new InvalidOperationException("the scripted game never reached level 3 with taps open");
        CorrectTapFrames = correctTaps;
        GameOver = gameOver;
        Lines = lines;
        PlayStarts = playStarts;
        Labels = labels;
    }

    public IReadOnlyList<string> Lines { get; }

    /// <summary>What the game draws on a frame of play, taps open at level 3.</summary>
    public SceneRecording Scene { get; }

    /// <summary>The first frame of play (state Playing).</summary>
    public int PlayStarts { get; }

    /// <summary>Text labels drawn on a frame of play, taps open.</summary>
    public int Labels { get; }

    /// <summary>The first frame of the first game-over screen; 0 if the game did not end.</summary>
    public int GameOver { get; }

    /// <summary>Correct taps the headless game judged within the frames made.</summary>
    public int CorrectTaps => CorrectTapFrames.Count;

    /// <summary>The frames in which the headless game judged a tap correct.</summary>
    public List<int> CorrectTapFrames { get; } = [];

    /// <param name="loseAtLevel">The level at which the player taps wrong; large for one long game.</param>
    public static PlayScript Make(int frames, int loseAtLevel)
    {
        using var game = new HeadlessGame(seed: Seed);
        var host = game.Host;
        var engine = host.Engine;
        var lines = new List<string>();
        var player = new AutoPlayer(host, loseAtLevel)
        {
            Clicked = (frame, target) => lines.Add(string.Create(CultureInfo.InvariantCulture, $"{frame} tap {TargetName(target)}")),
        };
        int playStarts = 0, labels = 0, gameOver = 0;
        SceneRecording? scene = null;
        var correct = new List<int>();
        var tapsBefore = 0;
        for (var frame = 1; frame <= frames; frame++)
        {
            player.BeforeFrame();
            host.Run();
            var gm = GameManager.Instance!;
            if (playStarts == 0 && gm.GameState == GameState.Playing)
                playStarts = frame;
            if (gameOver == 0 && Mnemo.Game.Screens.UIManager.Instance?.reStartBtn is { ActiveInHierarchy: true })
                gameOver = frame;
            if (labels == 0 && gm.checkHit is { numberOfHit: 3 } judge && judge.Owner.GetComponent<Mnemo.Game.Grid.PickRandom>()!.canClick)
            {
                labels = VisibleLabels(engine);
                scene = SceneRecording.Of(engine);
            }
            if (engine.Input.PointerPressedThisFrame && gm.checkHit is { } j && j.count > tapsBefore)
                correct.Add(frame);
            tapsBefore = gm.checkHit?.count ?? 0;
        }
        return new PlayScript(lines, playStarts, labels, correct, gameOver, scene);
    }

    public void Write(string file) => File.WriteAllLines(file, Lines);

    private static string TargetName(SceneObject target) =>
        target.Name.StartsWith("tile", StringComparison.Ordinal) && int.TryParse(target.Name.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var k)
            ? "tile:" + k.ToString(CultureInfo.InvariantCulture)
            : target.Name;

    private static int VisibleLabels(Engine engine)
    {
        var n = 0;
        foreach (var o in engine.AllObjects)
        {
            if (!o.ActiveInHierarchy || o.WorldOpacity <= 0.001f)
                continue;
            if (o.GetComponent<Label>() is { IsActiveAndEnabled: true, Text.Length: > 0 })
                n++;
            if (o.GetComponent<TextField>() is { IsActiveAndEnabled: true })
                n++;
        }
        return n;
    }
}
