using System.Globalization;
using System.Numerics;
using Mnemo.Game;
using Mnemo.Game.Flow;
using Mnemo.Game.Grid;
using Mnemo.Platform.Core;

namespace Mnemo.Bench;

/// <summary>
/// An input file (--input) that brings the program to a screen where the player does nothing, made
/// on the headless host with the same seed and fixed steps, so that the program gets there frame
/// for frame; with the frame that screen stands still from and what it draws there, for the bare
/// program to redraw.
/// </summary>
public sealed class StillScript
{
    private readonly List<string> _lines = [];
    private readonly HeadlessGame _game = new(seed: PlayScript.Seed);

    private StillScript(string name) => Name = name;

    /// <summary>The screens measured, by name.</summary>
    public static readonly string[] Screens = ["paused game", "game over", "settings panel", "start screen", "start screen, less motion"];

    public string Name { get; }

    /// <summary>The first frame of the still screen.</summary>
    public int StillFrom { get; private set; }

    /// <summary>What the screen draws once still.</summary>
    public SceneRecording Scene { get; private set; } = null!;

    public void Write(string file) => File.WriteAllLines(file, _lines);

    public static StillScript Make(string screen)
    {
        var s = new StillScript(screen);
        using (s._game)
            s.Play(screen);
        return s;
    }

    private Engine Engine => _game.Host.Engine;

    private void Play(string screen)
    {
        // The scene fades in from black over a second, and the fade catches presses meanwhile.
        Until(() => MnemoGame.FindTapTarget(Engine, "GuestLogin") is { ActiveInHierarchy: true });
        Frames(45);
        Tap("GuestLogin");
        Until(() => MnemoGame.FindTapTarget(Engine, "tapToStart") is { ActiveInHierarchy: true } && MnemoGame.FindTapTarget(Engine, "GuestLogin") is not { ActiveInHierarchy: true });
        Frames(30);
        switch (screen)
        {
            case "paused game":
                StartAndWaitForTaps();
                Tap("StopButton");
                break;
            case "game over":
                StartAndWaitForTaps();
                var judge = GameManager.Instance!.checkHit!;
                var sequence = judge.Owner.GetComponent<PickRandom>()!;
                Tap("tile:" + (sequence.z[judge.count] == 0 ? 1 : 0));
                Until(() => Game.Screens.UIManager.Instance?.reStartBtn is { ActiveInHierarchy: true });
                break;
            case "settings panel":
                Tap("settingsButton");
                break;
            case "start screen":
                break;
            case "start screen, less motion":
                Tap("settingsButton");
                Frames(20);
                Tap("motionOffBtn");
                Frames(10);
                Tap("settingsClose");
                break;
            default:
                throw new ArgumentException($"no still screen '{screen}'", nameof(screen));
        }
        // Fades, pops and slides have settled.
        Frames(90);
        StillFrom = Engine.Time.Frame;
        Scene = SceneRecording.Of(Engine);
    }

    private void StartAndWaitForTaps()
    {
        Tap("tapToStart");
        Until(() => GameManager.Instance!.checkHit?.Owner.GetComponent<PickRandom>() is { canClick: true });
        Frames(30);
    }

    private void Tap(string name)
    {
        var target = MnemoGame.FindTapTarget(Engine, name) ?? throw new InvalidOperationException($"no '{name}' to tap");
        _game.Host.QueueClick(new Vector2(target.WorldPosition.X, target.WorldPosition.Y));
        _lines.Add(string.Create(CultureInfo.InvariantCulture, $"{Engine.Time.Frame + 1} tap {name}"));
        Frames(2);
    }

    private void Frames(int n) => _game.Host.Run(n);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. The services answer on their own
    /// threads (a guest's sign-in): each frame leaves them a millisecond, so that the headless host
    /// gets there in no fewer frames than the window, whose frames take 33 ms.
    /// </summary>
    private void Until(Func<bool> condition)
    {
        for (var i = 0; i < 3000 && !condition(); i++)
        {
            Thread.Sleep(1);
            _game.Host.Run();
        }
        if (!condition())
            throw new InvalidOperationException($"the scripted way to the {Name} got stuck at frame {Engine.Time.Frame}; shown: "
                + string.Join(", ", Engine.AllObjects.Where(o => o.ActiveInHierarchy && o.Parent?.Parent is null).Select(o => o.Name)) + "; start " + (Engine.FindIncludingInactive("tapToStart")?.ActiveInHierarchy) + " guest " + (Engine.FindIncludingInactive("GuestLogin")?.ActiveInHierarchy));
    }
}
