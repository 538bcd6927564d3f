using System.Numerics;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;
using Face = Mnemo.Game.Scenes.Layout.ButtonFace;
using Round = Mnemo.Game.Scenes.Layout.RoundButton;

namespace Mnemo.Game.Scenes;

/// <summary>
/// Small helpers that build the scene's objects in the game's style. Panels, labels, icons and buttons
/// are made from their descriptions (<see cref="PanelSpec"/>, <see cref="TextSpec"/>, <see cref="IconSpec"/>,
/// <see cref="ButtonSpec"/>), so that every number at a call site says what it is.
/// </summary>
internal sealed class Ui
{
    private readonly Engine _engine;

    public Ui(Engine engine) => _engine = engine;

    public Engine Engine => _engine;

    /// <summary>A picture by resource path; a missing one is reported as asked by the scene builder.</summary>
    public Picture? Picture(string path) => _engine.LoadPicture(path, "the scene builder");

    /// <summary>A plain object: where it stands and its size (none unless given), for what lays out or groups others.</summary>
    public SceneObject Obj(SceneObject? parent, string name, float x = 0, float y = 0, float width = 0, float height = 0)
    {
        var o = _engine.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        o.Size = new Vector2(width, height);
        return o;
    }

    private SceneObject Panel(SceneObject? parent, string name, float x, float y, float w, float h, Color4 color,
        float radius = Theme.Radius, bool blocks = true, Color4? outline = null, float outlineWidth = Theme.OutlineWidth)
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

    /// <summary>A label showing <paramref name="text"/> as it stands, or the text under <paramref name="key"/> in the language of the moment.</summary>
    private Label Text(SceneObject? parent, string name, string? key, string text, float x, float y, float w, float h, float size,
        Color4? color = null, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var o = Obj(parent, name, x, y, w, h);
        var l = o.AddComponent<Label>();
        if (key is not null)
            GameTexts.Of(_engine).Show(l, key);
        else
            l.Text = text;
        // Nothing the player reads is drawn smaller than the floor, whatever the container's scale.
        var scale = MathF.Abs(o.WorldScale.Y);
        l.FontSize = scale > 0 ? MathF.Max(size, Theme.MinTextSize / scale) : size;
        l.Color = color ?? Theme.Text;
        l.Bold = bold;
        l.Align = align;
        return l;
    }

    private Image Icon(SceneObject? parent, string name, string picture, float x, float y, float size, Color4? tint = null)
    {
        var o = Obj(parent, name, x, y, size, size);
        var i = o.AddComponent<Image>();
        i.Picture = Picture(picture);
        i.Color = tint ?? Color4.White;
        i.PreserveAspect = true;
        return i;
    }

    /// <summary>A button: a rounded face, an optional icon and caption; <see cref="On"/> binds its actions.</summary>
    private SceneObject Button(SceneObject? parent, string name, float x, float y, float w, float h, Color4 face,
        string? caption, string? icon, Color4? ink, float textSize, float radius, out Label? label)
    {
        label = null;
        var o = Panel(parent, name, x, y, w, h, face, radius);
        o.AddComponent<Button>();
        var color = ink ?? Theme.Text;
        if (icon is not null && caption is not null)
        {
            var iconSize = Math.Min(h * Face.IconShare, Face.MaxIconSize);
            Icon(o, name + "Icon", icon, -w / 2 + Face.IconInset + iconSize / 2, 0, iconSize, color);
            label = Text(o, name + "Text", caption, "", iconSize / 2 + Face.CaptionGap, 0, w - iconSize - Face.CaptionRoom, h, textSize, color,
                bold: true);
        }
        else if (icon is not null)
        {
            Icon(o, name + "Icon", icon, 0, 0, Math.Min(w, h) * Face.LoneIconShare, color);
        }
        else if (caption is not null)
        {
            label = Text(o, name + "Text", caption, "", 0, 0, w - Face.CaptionPadding, h, textSize, color, bold: true);
        }
        return o;
    }

    /// <summary>A button from its description.</summary>
    public SceneObject Button(SceneObject parent, ButtonSpec b) => Button(parent, b, out _);

    /// <summary>A button from its description, and its caption's label for a script that changes the caption (none without a caption).</summary>
    public SceneObject Button(SceneObject parent, ButtonSpec b, out Label? caption) =>
        Button(parent, b.Name, b.X, b.Y, b.Width, b.Height, b.Face, b.Caption, b.Icon, b.Ink, b.TextSize, b.Radius, out caption);

    /// <summary>A panel from its description.</summary>
    public SceneObject Panel(SceneObject parent, PanelSpec p) =>
        Panel(parent, p.Name, p.X, p.Y, p.Width, p.Height, p.Color, p.Radius, p.BlocksPointer, p.Outline, p.OutlineWidth);

    /// <summary>An icon from its description.</summary>
    public Image Icon(SceneObject parent, IconSpec i) => Icon(parent, i.Name, i.Picture, i.X, i.Y, i.Size, i.Tint);

    /// <summary>A label from its description.</summary>
    public Label Text(SceneObject parent, TextSpec t) =>
        Text(parent, t.Name, t.Key, t.Text, t.X, t.Y, t.Width, t.Height, t.Size, t.Color, t.Bold, t.Align);

    /// <summary>A round icon button with a caption below it.</summary>
    public SceneObject RoundButton(SceneObject parent, RoundButtonSpec r)
    {
        var b = Button(parent, new ButtonSpec
        {
            Name = r.Name, X = r.X, Y = r.Y, Width = Round.Size, Height = Round.Size, Face = Theme.PanelLight,
            Icon = r.Icon, Radius = Round.Size / 2,
        });
        b.GetComponent<Panel>()!.OutlineColor = Theme.PanelOutline;
        b.GetComponent<Panel>()!.OutlineThickness = Theme.OutlineWidth;
        Text(b, new TextSpec
        {
            Name = r.Name + "Caption", Key = r.Caption, Y = Round.CaptionY, Width = Round.CaptionWidth, Height = Round.CaptionHeight,
            Size = Round.CaptionSize, Color = Theme.Muted,
        });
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
    public (SceneObject Root, SceneObject Card) Modal(SceneObject parent, ModalSpec m)
    {
        var root = Obj(parent, m.Name, 0, 0, Layout.CanvasWidth, Layout.CanvasHeight);
        var scrim = Panel(root, m.Name + "Scrim", 0, 0, Layout.CanvasWidth, Layout.CanvasHeight, Theme.Scrim, radius: Theme.NoRadius);
        scrim.GetComponent<Panel>()!.BlocksPointer = true;
        var card = Panel(root, m.Name + "Card", 0, m.Y, m.Width, m.Height, Theme.Panel, outline: Theme.PanelOutline);
        return (root, card);
    }

    /// <summary>A titled card with a close button that runs <paramref name="onClose"/>.</summary>
    public BuiltCard Card(SceneObject parent, CardSpec c, Action onClose) => Card(parent, c, _ => onClose);

    /// <summary>
    /// A titled card with a close button. <paramref name="scripts"/> gets the modal's root before the
    /// title row is built, adds the card's scripts to it and says what the close button runs.
    /// </summary>
    public BuiltCard Card(SceneObject parent, CardSpec c, Func<SceneObject, Action> scripts)
    {
        var (root, card) = Modal(parent, new ModalSpec { Name = c.Name, Width = c.Width, Height = c.Height });
        var onClose = scripts(root);
        var icon = c.Icon is { } picture
            ? Icon(card, new IconSpec { Name = c.IconName, Picture = picture, X = c.IconX, Y = c.TitleY, Size = c.IconSize, Tint = Theme.Accent })
            : null;
        var title = Text(card, new TextSpec
        {
            Name = c.Prefix + "Title", Key = c.TitleKey, Y = c.TitleY, Width = c.TitleWidth, Height = c.TitleHeight,
            Size = Theme.HeadingSize, Color = Theme.Text, Bold = true,
        });
        On(Button(card, new ButtonSpec
        {
            Name = c.Prefix + "Close", X = c.CloseX, Y = c.TitleY, Width = Layout.CloseSize, Height = Layout.CloseSize,
            Face = Theme.PanelLight, Icon = "ui/close", Radius = Layout.CloseSize / 2,
        }), onClose);
        return new BuiltCard(root, card, icon, title);
    }
}
