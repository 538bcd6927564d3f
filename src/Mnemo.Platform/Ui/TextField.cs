using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;

namespace Mnemo.Platform.Ui;

/// <summary>
/// A one-line text entry. A press focuses it; while focused it takes the typed text and Backspace.
/// A password field shows dots. Only one field of the scene has the focus at a time.
/// </summary>
public sealed class TextField : Component, IDrawable, IPointerTarget, IAdvancing, IFocusTarget
{
    private static readonly Color4 FocusColor = Color4.Hex("#FFB020");

    public string Text { get; set; } = "";
    public string Placeholder { get; set; } = "";
    public bool IsPassword { get; set; }
    public int MaxLength { get; set; } = 24;
    public float FontSize { get; set; } = 44;
    public Color4 TextColor { get; set; } = Color4.Hex("#F2F4F8");
    public Color4 PlaceholderColor { get; set; } = Color4.Hex("#8A93A8");
    public Color4 BoxColor { get; set; } = Color4.Hex("#121826");
    public bool IsFocused { get; private set; }

    /// <summary>Gives this field the focus and takes it from every other field.</summary>
    public void Focus()
    {
        foreach (var o in Engine.AllObjects)
        {
            var other = o.GetComponent<TextField>();
            if (other is not null)
                other.IsFocused = false;
        }
        IsFocused = true;
    }

    public void Blur() => IsFocused = false;

    bool IFocusTarget.CanFocus => true;

    void IFocusTarget.Activate() => Focus();

    void IAdvancing.Advance(float deltaTime)
    {
        if (!IsFocused)
            return;
        var typed = Engine.Input.TypedText;
        if (Engine.Input.KeyPressed(Key.Backspace) && Text.Length > 0)
            Text = Text[..^1];
        foreach (var ch in typed)
        {
            if (char.IsControl(ch) || Text.Length >= MaxLength)
                continue;
            Text += ch;
        }
    }

    void IDrawable.Draw(IRenderer renderer, float opacity)
    {
        var rect = Owner.WorldRect;
        // A field in a panel shown smaller (a landscape window) draws its text and frame smaller with it.
        var scale = MathF.Abs(Owner.WorldScale.Y);
        var size = FontSize * scale;
        renderer.FillRect(rect, BoxColor with { A = BoxColor.A * opacity }, 18 * scale);
        renderer.StrokeRect(rect, (IsFocused ? FocusColor : PlaceholderColor) with { A = opacity }, 18 * scale, (IsFocused ? 4 : 2) * scale);
        var caretShown = IsFocused && (int)(Engine.Time.UnscaledNow * 2) % 2 == 0;
        var inner = rect with { Size = rect.Size with { X = rect.Size.X - 48 * scale } };
        var color = Text.Length == 0 ? PlaceholderColor : TextColor;
        renderer.DrawText(Shown(caretShown), inner, size, color with { A = color.A * opacity }, TextAlign.Left, false);
        if (Text.Length == 0 && IsFocused && Placeholder.Length > 0)
            renderer.DrawText(_indentedPlaceholder.For(Placeholder, static p => "  " + p), inner, size, PlaceholderColor with { A = opacity * 0.6f }, TextAlign.Left, false);
    }

    // The texts drawn are made again only when what they show changes: a field with the focus
    // draws every frame, its caret blinking, and a frame allocates nothing.
    private (string Text, bool Password, bool Caret, string Shown)? _shown;
    private Derived _indentedPlaceholder;

    /// <summary>The field's text as drawn: dots for a password, the caret after it; the placeholder when empty and not focused.</summary>
    private string Shown(bool caret)
    {
        if (Text.Length == 0)
            return IsFocused ? (caret ? "|" : "") : Placeholder;
        if (_shown is not { } last || !ReferenceEquals(last.Text, Text) || last.Password != IsPassword || last.Caret != caret)
        {
            var shown = IsPassword ? new string('•', Text.Length) : Text;
            _shown = (Text, IsPassword, caret, caret ? shown + "|" : shown);
        }
        return _shown.Value.Shown;
    }

    /// <summary>A text made from another, kept while that one stays the same.</summary>
    private struct Derived
    {
        private string? _from;
        private string _made;

        public string For(string from, Func<string, string> make)
        {
            if (!ReferenceEquals(from, _from))
            {
                _from = from;
                _made = make(from);
            }
            return _made;
        }
    }

    bool IPointerTarget.AcceptsPointer => true;
    RectF IPointerTarget.HitRect => Owner.WorldRect;
    void IPointerTarget.PointerDown() => Focus();
    void IPointerTarget.PointerUp(bool releasedInside) { }

    internal override void OnOwnerDeactivated() => IsFocused = false;
}
