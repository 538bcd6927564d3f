using System.Numerics;
using Mnemo.Platform.Core;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Tests.Support;
using Mnemo.Platform.Ui;

namespace Mnemo.Platform.Tests;

/// <summary>The keyboard's focus: Tab order, arrows by direction, what it skips, what Enter does.</summary>
public sealed class FocusTests
{
    //   A (-300, 0)   B (0, 0)   C (300, 0)      a row of buttons
    //   Tile (0, 300)                              a focusable that is not a button, tapped through the pointer
    //   Dialog: a full-screen panel with the button Ok (0, -400), shown on demand
    private static HeadlessHost Build(List<string> log) => TestScenes.Start(e =>
    {
        Add(e, null, "A", -300, 0).AddComponent<Button>().AddListener(() => log.Add("A"));
        Add(e, null, "B", 0, 0).AddComponent<Button>().AddListener(() => log.Add("B"));
        Add(e, null, "C", 300, 0).AddComponent<Button>().AddListener(() => log.Add("C"));
        Add(e, null, "Tile", 0, 300).AddComponent<Focusable>();
        var dialog = Add(e, null, "Dialog", 0, 0, 1080, 1920);
        dialog.AddComponent<Panel>();
        Add(e, dialog, "Ok", 0, -400).AddComponent<Button>().AddListener(() => log.Add("Ok"));
        dialog.SetActive(false);
    });

    private static SceneObject Add(Engine e, SceneObject? parent, string name, float x, float y, float w = 200, float h = 100)
    {
        var o = e.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        o.Size = new Vector2(w, h);
        return o;
    }

    private static string? Press(HeadlessHost host, params Key[] keys)
    {
        foreach (var k in keys)
        {
            host.Engine.Input.PressKey(k);
            host.Run();
        }
        return host.Engine.Focus.Current?.Name;
    }

    public static TheoryData<string, Key[], string?> Walks => new()
    {
        // setup, keys, where the focus ends
        { "", [Key.Tab], "Tile" },                                     // the first key shows the focus where it lands: the focusable nearest the centre
        { "", [Key.Tab, Key.Tab], "A" },                               // Tab wraps past the last target
        { "", [Key.Tab, Key.Tab, Key.Tab, Key.Tab], "C" },             // then hierarchy order
        { "", [Key.Tab, Key.ShiftTab], "C" },                          // and Shift+Tab goes back
        { "", [Key.Down], "B" },                                       // an arrow first shows the target nearest the centre
        { "", [Key.Down, Key.Right, Key.Right], "C" },                 // nothing further right: it stays
        { "", [Key.Down, Key.Left, Key.Down], "Tile" },                // down from A: the tile below B is within reach
        { "", [Key.Down, Key.Down, Key.Up], "Tile" },                  // on a grid of focusables the arrows keep to the grid: Tab leaves it
        { "B not interactable", [Key.Tab, Key.Tab, Key.Tab], "C" },          // a disabled button is skipped
        { "B hidden", [Key.Down, Key.Right], "C" },
        { "dialog open", [Key.Tab, Key.Tab, Key.Right], "Ok" },        // the open dialog keeps the focus to itself
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_focus_walks_the_targets_that_a_press_could_reach(string setup, Key[] keys, string? expected)
    {
        using var host = Build(new List<string>());
        switch (setup)
        {
            case "B not interactable": host.Object("B").GetRequiredComponent<Button>().Interactable = false; break;
            case "B hidden": host.Object("B").SetActive(false); break;
            case "dialog open": host.Object("Dialog").SetActive(true); break;
        }
        Assert.Equal(expected, Press(host, keys));
        Assert.True(host.Engine.Focus.Visible);
    }

    [Fact]
    public void Enter_presses_the_focused_button_once_and_taps_a_focusable_through_the_pointer()
    {
        var log = new List<string>();
        using var host = Build(log);
        Press(host, Key.Tab, Key.Tab, Key.Tab, Key.Enter);
        Assert.Equal(["B"], log);

        Press(host, Key.Down);
        Assert.Equal("Tile", host.Engine.Focus.Current?.Name);
        host.Engine.Input.PressKey(Key.Space);
        host.Run();
        var input = host.Engine.Input;
        Assert.True(input.PointerPressedThisFrame);
        Assert.Equal(new Vector2(0, 300), host.Engine.PointerWorldPosition);
        Assert.False(input.KeyPressed(Key.Space)); // taken by the focus: nothing else acts on it
        host.Run();
        Assert.True(input.PointerReleasedThisFrame);
    }

    [Fact]
    public void A_dialog_that_opens_over_the_focus_takes_it_and_gives_it_back_when_it_closes()
    {
        var log = new List<string>();
        using var host = Build(log);
        Press(host, Key.Tab, Key.Tab, Key.Tab);
        Assert.Equal("B", host.Engine.Focus.Current?.Name);

        host.Object("Dialog").SetActive(true);
        host.Run();
        Assert.Equal("Ok", host.Engine.Focus.Current?.Name);
        Press(host, Key.Enter);
        Assert.Equal(["Ok"], log);

        host.Object("Dialog").SetActive(false);
        host.Run();
        Assert.Equal("B", host.Engine.Focus.Current?.Name); // what had the focus before the dialog opened
    }

    [Fact]
    public void A_mouse_press_hides_the_ring_and_Enter_is_then_left_to_the_game()
    {
        var log = new List<string>();
        using var host = Build(log);
        Press(host, Key.Tab);
        host.Click(new Vector2(0, 800)); // on nothing
        Assert.False(host.Engine.Focus.Visible);

        host.Engine.Input.PressKey(Key.Enter);
        host.Run();
        Assert.True(host.Engine.Input.KeyPressed(Key.Enter));
        Assert.Empty(log);
    }

    [Fact]
    public void A_pad_button_presses_the_key_it_stands_for()
    {
        var log = new List<string>();
        using var host = Build(log);
        foreach (var b in new[] { PadButton.Right, PadButton.Right, PadButton.A })
        {
            host.Engine.Input.PressPad(b);
            host.Run();
        }
        Assert.Equal(["C"], log);
        host.Engine.Input.PressPad(PadButton.Start);
        host.Run();
        Assert.True(host.Engine.Input.PadPressed(PadButton.Start));
        Assert.True(host.Engine.Input.KeyPressed(Key.P));
    }
}
