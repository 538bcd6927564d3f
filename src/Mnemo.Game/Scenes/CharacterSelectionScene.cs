using System.Numerics;
using Mnemo.Game.Flow;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;
using L = Mnemo.Game.Scenes.Layout.CharacterSelection;

namespace Mnemo.Game.Scenes;

/// <summary>"CharacterSelection": the five picture sets side by side, and a way back to "Main".</summary>
public static class CharacterSelectionScene
{
    private static readonly string[] Names = { "SkinClassic", "SkinDice", "SkinRoman", "SkinNeon", "SkinGems" };

    /// <summary>This scene's buttons click like the main scene's.</summary>
    private static void Click()
    {
        var sounds = Audio.SoundManager.Instance;
        sounds?.PlaySound(sounds.button, true, 1f);
    }

    public static void Build(Engine engine)
    {
        var ui = new Ui(engine);
        var root = ui.Obj(null, "CharacterSelection", width: Layout.CanvasWidth, height: Layout.CanvasHeight);
        root.AddComponent<CharacterSelection>();
        ui.Panel(root, new PanelSpec
        {
            Name = "background", Width = Layout.CanvasWidth, Height = Layout.CanvasHeight, Color = Theme.Background,
            Radius = Theme.NoRadius, BlocksPointer = false,
        });
        ui.Text(root, new TextSpec
        {
            Name = "title", Key = "SetsTitle", Y = L.TitleY, Width = L.TextWidth, Height = L.TitleHeight,
            Size = Theme.HeadingSize, Color = Theme.Text, Bold = true,
        });
        ui.Text(root, new TextSpec
        {
            Name = "subtitle", Key = "SetsSubtitle", Y = L.SubtitleY, Width = L.TextWidth,
            Height = L.SubtitleHeight, Size = Theme.CaptionSize, Color = Theme.Muted,
        });

        // One column per set, filled through the list filler.
        var content = ui.Obj(root, "content", y: L.ListY, width: L.ListWidth, height: L.ColumnHeight);
        var layout = content.AddComponent<GridLayout>();
        layout.ConstraintCount = Names.Length;
        layout.CellSize = new Vector2(L.ColumnWidth, L.ColumnHeight);
        layout.Spacing = new Vector2(L.ColumnSpacing, 0);
        var template = engine.CreateTemplate("column");
        var filler = root.AddComponent<ScrollViewAdd>();
        filler._elementPrefab = template;
        filler._content = content;
        for (var s = 0; s < Names.Length; s++)
        {
            filler.AddElement();
            var column = filler.LastAdded!;
            column.Name = "set" + (s + 1);
            column.Size = new Vector2(L.ColumnWidth, L.ColumnHeight);
            ui.Panel(column, new PanelSpec
            {
                Name = "card", Width = L.ColumnWidth, Height = L.ColumnHeight, Color = Theme.Panel, Radius = Theme.SmallRadius,
                BlocksPointer = false, Outline = Theme.PanelOutline,
            });
            ui.Text(column, new TextSpec
            {
                Name = "name", Key = Names[s], Y = L.NameY, Width = L.NameWidth, Height = L.NameHeight,
                Size = L.NameSize, Color = Theme.Accent, Bold = true,
            });
            for (var n = 1; n <= L.PicturesShown; n++)
            {
                var y = L.FirstPictureY + (n - 1) * L.PictureStep;
                var pic = ui.Obj(column, "pic" + n, y: y, width: L.PictureSize, height: L.PictureSize).AddComponent<Image>();
                pic.Picture = ui.Picture(GameManager.PicturePath(s, n));
            }
        }
        var back = ui.Button(root, new ButtonSpec
        {
            Name = "backButton", Y = L.BackY, Width = L.BackWidth, Height = L.BackHeight, Face = Theme.Accent,
            Caption = "Back", Icon = "ui/back", Ink = Theme.Ink, TextSize = L.BackTextSize, Radius = L.BackHeight / 2,
        });
        Ui.On(back, Click, root.GetComponent<CharacterSelection>()!.Back);

        var faderObj = ui.Obj(null, nameof(SceneFader), width: Layout.CanvasWidth, height: Layout.CanvasHeight);
        var img = faderObj.AddComponent<Panel>();
        img.Color = Color4.Black;
        img.CornerRadius = Theme.NoRadius;
        var fader = faderObj.AddComponent<SceneFader>();
        fader.img = img;
        SceneFader.HandOver(engine, fader);
    }
}
