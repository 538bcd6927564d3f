using System.Numerics;
using Mnemo.Game.Flow;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Scenes;

/// <summary>"CharacterSelection": the five picture sets side by side, and a way back to "Main".</summary>
public static class CharacterSelectionScene
{
    private static readonly string[] Names = { "Classic", "Dice", "Roman", "Neon", "Gems" };

    /// <summary>This scene's buttons click like the main scene's.</summary>
    private static void Click()
    {
        var sounds = Audio.SoundManager.Instance;
        sounds?.PlaySound(sounds.button, true, 1f);
    }

    public static void Build(Engine engine)
    {
        var ui = new Ui(engine);
        var root = ui.Obj(null, "CharacterSelection", 0, 0, 1080, 1920);
        root.AddComponent<CharacterSelection>();
        ui.Panel(root, "background", 0, 0, 1080, 1920, Theme.Background, radius: 0, blocks: false);
        ui.Text(root, "title", "PICTURE SETS", 0, -820, 1000, 120, Theme.HeadingSize, Theme.Text, bold: true);
        ui.Text(root, "subtitle", "Every set numbers its tiles its own way", 0, -730, 1000, 60, Theme.CaptionSize, Theme.Muted);

        // Five columns, one per set, filled through the list filler.
        var content = ui.Obj(root, "content", 0, 40, 1040, 1300);
        var layout = content.AddComponent<GridLayout>();
        layout.ConstraintCount = 5;
        layout.CellSize = new Vector2(196, 1300);
        layout.Spacing = new Vector2(10, 0);
        var template = engine.CreateTemplate("column");
        var filler = root.AddComponent<ScrollViewAdd>();
        filler._elementPrefab = template;
        filler._content = content;
        for (var s = 0; s < 5; s++)
        {
            filler.AddElement();
            var column = filler.LastAdded!;
            column.Name = "set" + (s + 1);
            column.Size = new Vector2(196, 1300);
            ui.Panel(column, "card", 0, 0, 196, 1300, Theme.Panel, radius: Theme.SmallRadius, blocks: false, outline: Theme.PanelOutline);
            ui.Text(column, "name", Names[s], 0, -600, 190, 60, Theme.CaptionSize - 4, Theme.Accent, bold: true);
            for (var n = 1; n <= 7; n++)
            {
                var pic = ui.Obj(column, "pic" + n, 0, -500 + (n - 1) * 160, 150, 150).AddComponent<Image>();
                pic.Picture = ui.Picture(GameManager.PicturePath(s, n));
            }
        }
        var back = ui.Button(root, "backButton", 0, 800, 560, 140, Theme.Accent, "Back", "ui/back", Theme.Ink, 56, 70);
        Ui.On(back, Click, root.GetComponent<CharacterSelection>()!.Back);

        var faderObj = ui.Obj(null, nameof(SceneFader), 0, 0, 1080, 1920);
        var img = faderObj.AddComponent<Panel>();
        img.Color = Color4.Black;
        img.CornerRadius = 0;
        faderObj.AddComponent<SceneFader>().img = img;
    }
}
