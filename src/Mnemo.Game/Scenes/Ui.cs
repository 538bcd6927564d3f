using System.Numerics;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Scenes;

/// <summary>Small helpers that build the scene's objects in the game's style.</summary>
internal sealed class Ui
{
    private readonly Engine _engine;

    public Ui(Engine engine) => _engine = engine;

    public Engine Engine => _engine;

    /// <summary>A picture by resource path; a missing one is reported as asked by the scene builder.</summary>
    public Picture? Picture(string path) => _engine.LoadPicture(path, "the scene builder");

    public SceneObject Obj(SceneObject? parent, string name, float x = 0, float y = 0, float w = 0, float h = 0)
    {
        var o = _engine.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        o.Size = new Vector2(w, h);
        return o;
    }

    public SceneObject Panel(SceneObject? parent, string name, float x, float y, float w, float h, Color4 color,
        float radius = Theme.Radius, bool blocks = true, Color4? outline = null, float outlineWidth = 3)
    {
        var o = Obj(parent, name, x, y, w, h);
        var p = o.AddComponent<Panel>();
        p.Color = color;
        p.CornerRadius = radius;
        p.BlocksPointer = blocks;
        if (outline is { } line)
        {
            p.OutlineColor = line;
            p.OutlineThickness = outlineWidth;
        }
        return o;
    }

    public Label Text(SceneObject? parent, string name, string text, float x, float y, float w, float h, float size,
        Color4? color = null, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var o = Obj(parent, name, x, y, w, h);
        var l = o.AddComponent<Label>();
        l.Text = text;
        // Nothing the player reads is drawn smaller than the floor, whatever the container's scale.
        var scale = MathF.Abs(o.WorldScale.Y);
        l.FontSize = scale > 0 ? MathF.Max(size, Theme.MinTextSize / scale) : size;
        l.Color = color ?? Theme.Text;
        l.Bold = bold;
        l.Align = align;
        return l;
    }

    public Image Icon(SceneObject? parent, string name, string picture, float x, float y, float size, Color4? tint = null)
    {
        var o = Obj(parent, name, x, y, size, size);
        var i = o.AddComponent<Image>();
        i.Picture = Picture(picture);
        i.Color = tint ?? Color4.White;
        i.PreserveAspect = true;
        return i;
    }

    /// <summary>A button: a rounded face, an optional icon and caption, and its actions in order.</summary>
    public SceneObject Button(SceneObject? parent, string name, float x, float y, float w, float h, Color4 face,
        string? caption = null, string? icon = null, Color4? ink = null, float textSize = Theme.BodySize,
        float radius = Theme.Radius)
    {
        var o = Panel(parent, name, x, y, w, h, face, radius);
        o.AddComponent<Button>();
        var color = ink ?? Theme.Text;
        if (icon is not null && caption is not null)
        {
            var iconSize = Math.Min(h * 0.56f, 84);
            Icon(o, name + "Icon", icon, -w / 2 + 28 + iconSize / 2, 0, iconSize, color);
            Text(o, name + "Text", caption, iconSize / 2 + 14, 0, w - iconSize - 70, h, textSize, color, bold: true);
        }
        else if (icon is not null)
        {
            Icon(o, name + "Icon", icon, 0, 0, Math.Min(w, h) * 0.58f, color);
        }
        else if (caption is not null)
        {
            Text(o, name + "Text", caption, 0, 0, w - 24, h, textSize, color, bold: true);
        }
        return o;
    }

    /// <summary>A button from its description.</summary>
    public SceneObject Button(SceneObject parent, ButtonSpec b) =>
        Button(parent, b.Name, b.X, b.Y, b.Width, b.Height, b.Face, b.Caption, b.Icon, b.Ink, b.TextSize, b.Radius);

    /// <summary>A label from its description.</summary>
    public Label Text(SceneObject parent, TextSpec t) =>
        Text(parent, t.Name, t.Text, t.X, t.Y, t.Width, t.Height, t.Size, t.Color, t.Bold, t.Align);

    /// <summary>A round icon button with a caption below it.</summary>
    public SceneObject RoundButton(SceneObject parent, string name, float x, float y, string icon, string caption)
    {
        var b = Button(parent, name, x, y, 132, 132, Theme.PanelLight, icon: icon, radius: 66);
        b.GetComponent<Panel>()!.OutlineColor = Theme.PanelOutline;
        b.GetComponent<Panel>()!.OutlineThickness = 3;
        Text(b, name + "Caption", caption, 0, 100, 190, 44, Theme.CaptionSize - 4, Theme.Muted);
        return b;
    }

    /// <summary>Binds actions to a button's click, in order.</summary>
    public static SceneObject On(SceneObject button, params Action[] actions)
    {
        var b = button.GetRequiredComponent<Button>();
        foreach (var a in actions)
            b.AddListener(a);
        return button;
    }

    /// <summary>A modal: a scrim over the whole canvas that catches presses, and a card.</summary>
    public (SceneObject Root, SceneObject Card) Modal(SceneObject parent, string name, float w, float h, float y = 0)
    {
        var root = Obj(parent, name, 0, 0, 1080, 1920);
        var scrim = Panel(root, name + "Scrim", 0, 0, 1080, 1920, Theme.Scrim, radius: 0);
        scrim.GetComponent<Panel>()!.BlocksPointer = true;
        var card = Panel(root, name + "Card", 0, y, w, h, Theme.Panel, outline: Theme.PanelOutline);
        return (root, card);
    }
}
