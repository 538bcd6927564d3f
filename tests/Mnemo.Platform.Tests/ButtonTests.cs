using System.Numerics;
using Mnemo.Platform.Core;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Tests.Support;
using Mnemo.Platform.Ui;

namespace Mnemo.Platform.Tests;

/// <summary>Buttons through the host's pointer: press and release inside the same button, topmost first.</summary>
public sealed class ButtonTests
{
    //   Lower    300 × 300 at (0, 0)
    //   Upper    200 × 200 at (100, 0), above Lower where x is 0 to 150
    //   Single   200 × 100 at (0, 500)
    //   Covered  200 × 100 at (0, -500), under the panel Cover, 400 × 400 at (0, -500)
    private static HeadlessHost Build() => TestScenes.Start(e =>
    {
        AddButton(e, "Lower", 0, 0, 300, 300);
        AddButton(e, "Upper", 100, 0, 200, 200);
        AddButton(e, "Single", 0, 500, 200, 100);
        AddButton(e, "Covered", 0, -500, 200, 100);
        var cover = e.CreateObject("Cover");
        cover.LocalPosition = new Vector3(0, -500, 0);
        cover.Size = new Vector2(400, 400);
        cover.AddComponent<Panel>();
    });

    public static TheoryData<string, float[], string[]> Gestures => new()
    {
        // setup, the path (x, y pairs: pressed at the first point, released at the last), the buttons that click
        { "", [0, 500], ["Single"] },
        { "", [-100, 0], ["Lower"] },
        { "", [120, 0], ["Upper"] },                          // topmost first
        { "", [0, 500, 0, 700], [] },                         // pressed inside, released outside
        { "", [0, 700, 0, 500], [] },                         // pressed outside, released inside
        { "", [-100, 0, 220, 0], [] },                        // pressed on one button, released on another
        { "", [0, 500, 0, 700, 50, 510], ["Single"] },        // dragged out and back in
        { "Upper hidden", [120, 0], ["Lower"] },
        { "Single not interactable", [0, 500], [] },
        { "Single disabled", [0, 500], [] },
        { "Single hidden", [0, 500], [] },
        { "", [0, -500], [] },                                // the panel above takes the press
        { "Cover lets the pointer through", [0, -500], ["Covered"] },
        { "Cover hidden", [0, -500], ["Covered"] },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_button_clicks_only_when_pressed_and_released_inside_it_on_top(string setup, float[] path, string[] expected)
    {
        using var host = Build();
        switch (setup)
        {
            case "Upper hidden": host.Object("Upper").SetActive(false); break;
            case "Single not interactable": host.Object("Single").GetRequiredComponent<Button>().Interactable = false; break;
            case "Single disabled": host.Object("Single").GetRequiredComponent<Button>().Enabled = false; break;
            case "Single hidden": host.Object("Single").SetActive(false); break;
            case "Cover lets the pointer through": host.Object("Cover").GetRequiredComponent<Panel>().BlocksPointer = false; break;
            case "Cover hidden": host.Object("Cover").SetActive(false); break;
        }

        var points = Enumerable.Range(0, path.Length / 2).Select(i => new Vector2(path[2 * i], path[2 * i + 1])).ToArray();
        if (points.Length == 1)
        {
            host.Click(points[0]);
        }
        else
        {
            foreach (var p in points)
            {
                host.Press(p); // after the first, a move with the pointer held down
                host.Run();
            }
            host.Release();
            host.Run();
        }

        var clicked = host.Engine.AllObjects
            .Where(o => o.GetComponent<Button>() is { Clicks: > 0 })
            .Select(o => o.Name);
        Assert.Equal(expected, clicked);
        Assert.All(host.Engine.AllObjects, o => Assert.True(o.GetComponent<Button>()?.Clicks is null or <= 1));
    }

    [Fact]
    public void A_click_runs_the_bound_actions_in_the_order_they_were_added()
    {
        var log = new EventLog();
        using var host = Build();
        var button = host.Object("Single").GetRequiredComponent<Button>();
        button.AddListener(() => log.Add("one")).AddListener(() => log.Add("two")).AddListener(() => log.Add("three"));

        host.Tap(host.Object("Single"));
        host.Tap(host.Object("Single"));

        Assert.Equal(["one", "two", "three", "one", "two", "three"], log.Entries);
        Assert.Equal(2, button.Clicks);
    }

    [Fact]
    public void A_button_shows_pressed_only_while_held_and_a_non_interactable_one_never()
    {
        using var host = Build();
        var single = host.Object("Single").GetRequiredComponent<Button>();

        host.Press(new Vector2(0, 500));
        host.Run();
        Assert.True(single.IsPressed);
        host.Release();
        host.Run();
        Assert.False(single.IsPressed);

        single.Interactable = false;
        host.Press(new Vector2(0, 500));
        host.Run();
        Assert.False(single.IsPressed);
    }

    [Fact]
    public void A_press_and_release_both_between_two_frames_is_one_click_and_leaves_nothing_pressed()
    {
        using var host = Build();
        var single = host.Object("Single").GetRequiredComponent<Button>();
        var screen = host.Engine.Camera.WorldToScreen(new Vector2(0, 500));

        host.Engine.Input.SetPointer(screen, true);
        host.Engine.Input.SetPointer(screen, false);
        host.Run(2);

        Assert.Equal(1, single.Clicks);
        Assert.False(single.IsPressed);
    }

    [Theory]
    [InlineData("panel added before the button")]
    [InlineData("panel added after the button")]
    [InlineData("panel on a child")]
    public void A_button_face_drawn_by_a_panel_on_the_button_does_not_swallow_its_press(string face)
    {
        using var host = TestScenes.Start(e =>
        {
            var o = e.CreateObject("Play");
            o.Size = new Vector2(300, 120);
            if (face == "panel added before the button")
                o.AddComponent<Panel>();
            o.AddComponent<Button>();
            if (face == "panel added after the button")
                o.AddComponent<Panel>();
            if (face == "panel on a child")
            {
                var child = e.CreateObject("Face", o);
                child.Size = o.Size;
                child.AddComponent<Panel>();
            }
        });

        host.Tap(host.Object("Play"));

        Assert.Equal(1, host.Object("Play").GetRequiredComponent<Button>().Clicks);
    }

    private static void AddButton(Engine e, string name, float x, float y, float w, float h)
    {
        var o = e.CreateObject(name);
        o.LocalPosition = new Vector3(x, y, 0);
        o.Size = new Vector2(w, h);
        o.AddComponent<Button>();
    }
}
