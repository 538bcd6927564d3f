using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Mnemo.Game.Flow;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Tests;

/// <summary>
/// Leaving the running game from the pause panel: the fade to black, the reload behind it, the fade in,
/// and what must survive any number of reloads (one of each singleton, live references, the player's
/// coins, skin and preferences) while the game itself starts afresh.
/// </summary>
public sealed class PauseReloadTests
{
    private static readonly string[] Survivors =
        { "GameManager", "Canvas", "ScoreManager", "LifeManager", "CoinManager", "SoundManager", "AdController" };

    [Fact]
    public void Retry_fades_out_for_a_second_loads_the_scene_and_fades_in_for_a_second()
    {
        using var game = ShopSteps.Guest();
        game.PlayTo(level: 1);
        game.OpenShop("StopButton");
        var oldFader = Fader(game);
        game.Tap("retryButton"); // the click is in the second frame of the tap
        Assert.False(game.ShownSelf("ShopUI"));
        Assert.Equal(1f, game.TimeScale());
        Assert.InRange(oldFader.Color.A, 0f, 0.01f); // the fade runs in real time: its first step is in the click frame

        // Fade-out: one colour step a frame for one second of real time, the first in the click frame;
        // the step that finds the second over loads the scene, which is swapped in at the start of the next frame.
        var clickFrame = game.Engine.Time.Frame;
        var opacities = new List<float>();
        while (Fader(game) == oldFader && opacities.Count < 100)
        {
            if (opacities.Count == 5)
            {
                game.Tap("StopButton"); // the dark screen catches presses: no second pause freezes the fade
                Assert.False(game.ShownSelf("ShopUI"));
            }
            else
            {
                game.Run();
            }
            opacities.Add(oldFader.Color.A);
        }
        Assert.Equal(31, game.Engine.Time.Frame - clickFrame);
        Assert.Equal(opacities.OrderBy(a => a), opacities);
        Assert.Equal(1f, opacities[^2]);

        // The player stands at the start of a new game; the new scene's fader fades in over one second.
        var swapFrame = game.Engine.Time.Frame;
        var fader = Fader(game);
        Assert.True(game.Shown("tapToStart"));
        Assert.Equal(GameState.Prepare, game.Manager.GameState);
        Assert.Equal((0, 1, 200), (game.Score.Score, game.Lives.LifeScore, game.Coins.Coins));
        Assert.True(fader.Color.A > 0.99f);
        game.Tap("tapToStart");
        Assert.Equal(GameState.Prepare, game.Manager.GameState); // still dark: the press is caught
        Assert.True(game.RunUntil(() => fader.Color.A == 0, 40));
        Assert.Equal(29, game.Engine.Time.Frame - swapFrame);
        Assert.False(fader.BlocksPointer);
        game.StartGame();
        game.PlayLevel();
    }

    [Fact]
    public void Retry_right_after_the_last_life_is_lost_still_leads_to_a_new_game()
    {
        using var game = ShopSteps.Guest();
        game.PlayTo(level: 1);
        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Lives.LifeScore == 0, 30));
        game.OpenShop("StopButton"); // the game has not ended yet: its end is on the way
        Assert.Equal(GameState.Playing, game.Manager.GameState);
        game.Tap("retryButton");
        Assert.True(game.RunUntil(() => game.Shown("tapToStart") && !Fader(game).BlocksPointer, 90));
        game.RunSeconds(3);
        Assert.True(game.Shown("tapToStart"));
        Assert.False(game.Shown("reStartBtn") || game.Shown("GameOverText"));
        Assert.True(game.Shown("MoneyHeader") && game.Shown("HeaderShop"));
        Assert.Equal((GameState.Prepare, 0, 1), (game.Manager.GameState, game.Score.Score, game.Lives.LifeScore));
        game.StartGame();
        game.PlayLevel();
    }

    private static Panel Fader(GameHarness game) => game.Object("SceneFader").GetComponent<Panel>()!;

    [Fact]
    public void Retry_and_menu_again_and_again_keep_one_of_everything_and_the_player_s_things()
    {
        using var game = ShopSteps.Guest(coins: 500);
        game.Tap("skinsButton");
        game.TapObject(game.SkinBuy(1));
        game.Tap("skinClose");
        game.Tap("settingsButton");
        game.Tap("soundOnBtn");
        game.Tap("settingsClose");
        Assert.True(Audio.SoundManager.Instance!.IsMuted());
        var listeners = EventListeners(game.Engine);
        var coins = game.Coins.Coins;

        foreach (var leave in new[] { "retryButton", "menuButton", "retryButton", "menuButton", "retryButton" })
        {
            game.PlayTo(level: 1);
            game.PlayLevel();
            coins++;
            game.OpenShop("StopButton");
            var oldFader = Fader(game);
            game.Tap(leave);
            Assert.True(game.RunUntil(() => Fader(game) != oldFader, 40), $"{leave} did not load a scene");
            Assert.True(game.RunUntil(() => !Fader(game).BlocksPointer, 40));

            Assert.Equal(MnemoGame.MainScene, game.Engine.ActiveSceneName);
            foreach (var name in Survivors.Append("SceneFader").Append("loginCanvas").Append("tile0"))
                Assert.True(game.Engine.AllObjects.Count(o => o.Name == name) == 1, $"after {leave}: not exactly one '{name}'");
            AssertAlive(game);
            Assert.Equal("", string.Join(", ", DeadReferences(game.Engine)));
            Assert.Equal(listeners, EventListeners(game.Engine));

            Assert.True(game.Shown("tapToStart"));
            Assert.False(game.Shown("loginCanvas"));
            Assert.Equal(GameState.Prepare, game.Manager.GameState);
            Assert.Equal((0, 1, coins), (game.Score.Score, game.Lives.LifeScore, game.Coins.Coins));
            Assert.Equal(1, game.Manager.ActiveSkin);
            Assert.True(Audio.SoundManager.Instance!.IsMuted());
        }

        // A new game after all that plays as the first one did, with the chosen pictures.
        game.StartGame();
        game.WaitForTaps();
        Assert.Equal(1, game.Judge.numberOfHit);
        var first = game.Sequence.z[0];
        game.TapTile(first);
        Assert.Equal(Flow.GameManager.PicturePath(1, 1), game.TileImage(first).Picture!.Path);
        Assert.True(game.RunUntil(() => game.Judge.numberOfHit == 2, 60));
        game.PlayLevel();
        Assert.True(game.RunUntil(() => game.Score.Score == 3, 30));
        Assert.Equal(coins + 3, game.Coins.Coins);
    }

    private static void AssertAlive(GameHarness game)
    {
        var instances = new Script?[]
        {
            Flow.GameManager.Instance, Screens.UIManager.Instance, Economy.ScoreManager.Instance, Economy.LifeManager.Instance,
            Economy.CoinManager.Instance, Audio.SoundManager.Instance, Online.AdController.Instance,
        };
        for (var i = 0; i < instances.Length; i++)
        {
            var instance = instances[i];
            Assert.True(instance is { IsDestroyed: false }, $"the {Survivors[i]} instance is gone");
            Assert.Same(game.Object(Survivors[i]), instance!.Owner);
        }
    }

    /// <summary>Every field of every game script in the scene that holds an object or component that has been destroyed.</summary>
    internal static List<string> DeadReferences(Engine engine)
    {
        var dead = new List<string>();
        foreach (var obj in engine.AllObjects)
        {
            foreach (var script in obj.Components.OfType<Script>().Where(s => s.GetType().Assembly == typeof(MnemoGame).Assembly))
            {
                for (var t = script.GetType(); t is not null && t != typeof(Script); t = t.BaseType)
                {
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (Held(f.GetValue(script)).Any(IsDead))
                            dead.Add($"{obj.Name}: {t.Name}.{f.Name}");
                    }
                }
            }
        }
        return dead;
    }

    private static IEnumerable<object> Held(object? value)
    {
        switch (value)
        {
            case null or string:
                yield break;
            case SceneObject or Component:
                yield return value;
                break;
            case ITuple tuple:
                for (var i = 0; i < tuple.Length; i++)
                    foreach (var v in Held(tuple[i]))
                        yield return v;
                break;
            case IEnumerable items:
                foreach (var item in items)
                    if (item is SceneObject or Component or ITuple)
                        foreach (var v in Held(item))
                            yield return v;
                break;
        }
    }

    private static bool IsDead(object o) => o switch
    {
        SceneObject s => s.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    /// <summary>
    /// How many listeners each static event of the game has in this engine, and whether any belongs to a
    /// destroyed script. Each event keeps its listeners in the field of its name, "_" and camel case.
    /// </summary>
    private static Dictionary<string, string> EventListeners(Engine engine)
    {
        var counts = new Dictionary<string, string>();
        foreach (var type in typeof(MnemoGame).Assembly.GetTypes())
        {
            foreach (var e in type.GetEvents(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var field = type.GetField("_" + char.ToLowerInvariant(e.Name[0]) + e.Name[1..], BindingFlags.Static | BindingFlags.NonPublic)
                    ?? throw new InvalidOperationException($"{type.Name}.{e.Name} keeps its listeners in no field of its name");
                var store = field.GetValue(null)!;
                var list = (Delegate?)store.GetType().GetMethod("Of")!.Invoke(store, [engine]);
                var handlers = list?.GetInvocationList() ?? Array.Empty<Delegate>();
                var deadTargets = handlers.Count(h => h.Target is Component c && c.IsDestroyed);
                counts[$"{type.Name}.{e.Name}"] = $"{handlers.Length} listeners, {deadTargets} destroyed";
            }
        }
        return counts;
    }
}
