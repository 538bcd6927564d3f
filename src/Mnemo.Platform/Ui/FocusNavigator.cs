using System.Numerics;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;

namespace Mnemo.Platform.Ui;

/// <summary>
/// The keyboard's and the pad's focus: one button, text field or <see cref="Focusable"/> at a time,
/// drawn with a ring. Tab and Shift+Tab walk the targets in hierarchy order, the arrows go to the
/// nearest target in their direction, Enter or Space presses the focused one. Only what a pointer
/// press could reach counts: a target under an open panel, faded out or off the canvas is skipped, so
/// a dialog keeps the focus to itself. On a grid of <see cref="Focusable"/> tiles the arrows stay on
/// the grid (Tab leaves it). When the focused target goes (a panel covers it, or closes), the focus
/// goes back to the last one focused that can be reached again, else to a preferred one. The ring
/// shows from the first navigation key and hides when the mouse is pressed; a press of Enter with no
/// ring showing is left to the game.
/// </summary>
public sealed class FocusNavigator
{
    private static readonly Key[] NavigationKeys = [Key.Tab, Key.ShiftTab, Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter, Key.Space];

    private readonly Engine _engine;
    private readonly List<IFocusTarget> _reachable = new();
    private readonly List<SceneObject> _preferred = new();
    private const int Remembered = 8;
    private readonly List<IFocusTarget> _history = new(Remembered);
    private IFocusTarget? _current;

    internal FocusNavigator(Engine engine) => _engine = engine;

    /// <summary>The focused object, or null.</summary>
    public SceneObject? Current => _current?.Owner;

    /// <summary>Whether the ring is shown: the player is using the keyboard or the pad.</summary>
    public bool Visible { get; private set; }

    /// <summary>Raised whenever the focus moves to another object (the trace records it).</summary>
    public event Action<SceneObject>? Moved;

    public Color4 RingColor { get; set; } = Color4.Hex("#FFD24A");
    public Color4 RingShadow { get; set; } = new(0f, 0f, 0f, 0.55f);
    public float RingThickness { get; set; } = 8f;

    /// <summary>Names an object that takes the focus when a screen changes under it (a screen's main button).</summary>
    public void Prefer(SceneObject target)
    {
        _preferred.RemoveAll(static o => o.IsDestroyed);
        if (!_preferred.Contains(target))
            _preferred.Add(target);
    }

    /// <summary>Gives <paramref name="target"/> the focus and shows the ring, if it can be focused.</summary>
    public bool FocusOn(SceneObject target)
    {
        foreach (var c in target.Components)
        {
            if (c is IFocusTarget f && Reach(f) == Reachability.Yes)
            {
                Visible = true;
                SetCurrent(f);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Gives <paramref name="target"/> the focus without showing the ring (a panel's first control, as it
    /// opens): the next navigation key moves on from there. False when it cannot be focused.
    /// </summary>
    public bool Give(SceneObject target)
    {
        foreach (var c in target.Components)
        {
            if (c is IFocusTarget f && Reach(f) != Reachability.Gone)
            {
                SetCurrent(f);
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs once a frame, after input is sampled and before presses reach buttons.</summary>
    internal void Update()
    {
        var input = _engine.Input;
        if (input.PointerPressedThisFrame)
            Visible = false;
        var reach = _current is null ? Reachability.Gone : Reach(_current);
        // With the ring showing, a screen that had nothing to focus (a countdown) gets the focus as soon as it can.
        if (reach == Reachability.Gone && (_current is not null || Visible))
        {
            ReplaceLost();
            reach = _current is null ? Reachability.Gone : Reach(_current);
        }
        if (reach == Reachability.Passing && Visible)
        {
            // The focused object is on its way (the grid slides between levels): the keys wait for it.
            foreach (var key in NavigationKeys)
                input.Consume(key);
            return;
        }

        var field = _current is TextField { IsFocused: true } f ? f : null;
        if (Take(Key.Tab))
            Step(1);
        else if (Take(Key.ShiftTab))
            Step(-1);
        else if (Take(Key.Up))
            Move(new Vector2(0, -1));
        else if (Take(Key.Down))
            Move(new Vector2(0, 1));
        else if (field is null && Take(Key.Left))
            Move(new Vector2(-1, 0));
        else if (field is null && Take(Key.Right))
            Move(new Vector2(1, 0));
        else if (field is null && Visible && _current is not null && reach == Reachability.Yes && (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space)))
        {
            input.Consume(Key.Enter);
            input.Consume(Key.Space);
            _current.Activate();
        }
    }

    /// <summary>Draws the ring round the focused object, over everything else.</summary>
    internal void Draw(IRenderer renderer)
    {
        if (!Visible || _current is null || Reach(_current) != Reachability.Yes)
            return;
        var owner = _current.Owner;
        var rect = owner.WorldRect;
        const float gap = 10f;
        rect = rect with { Size = rect.Size + new Vector2(2 * gap, 2 * gap) };
        var radius = (owner.GetComponent<Panel>()?.CornerRadius ?? 18f) * MathF.Abs(owner.WorldScale.Y) + gap;
        renderer.StrokeRect(rect, RingShadow, radius, RingThickness + 6f);
        renderer.StrokeRect(rect, RingColor, radius, RingThickness);
    }

    private bool Take(Key key)
    {
        if (!_engine.Input.KeyPressed(key))
            return false;
        _engine.Input.Consume(key);
        return true;
    }

    /// <summary>The first key shows where the focus is; the following ones move it.</summary>
    private bool Reveal(bool fromStart)
    {
        if (Visible && _current is not null)
            return false;
        Visible = true;
        if (_current is null && TypingField() is { } field)
        {
            // Typing into a field already: the key moves on from there.
            SetCurrent(field);
            return false;
        }
        if (_current is null)
        {
            var first = fromStart ? Landing() : NearestTo(Vector2.Zero, tilesOnly: false);
            if (first is not null)
                SetCurrent(first);
        }
        return true;
    }

    private void Step(int direction)
    {
        if (Reveal(fromStart: true))
            return;
        CollectReachable();
        if (_reachable.Count == 0)
            return;
        var at = _current is null ? -1 : _reachable.IndexOf(_current);
        var next = at < 0 ? 0 : ((at + direction) % _reachable.Count + _reachable.Count) % _reachable.Count;
        SetCurrent(_reachable[next]);
    }

    /// <summary>
    /// The nearest target whose centre lies in the direction, within a cone either side of it;
    /// nearness weighs the sideways distance double, so a straight neighbour wins over a diagonal one.
    /// </summary>
    private void Move(Vector2 direction)
    {
        if (Reveal(fromStart: false) || _current is null)
            return;
        CollectReachable();
        var from = _current.Owner.WorldRect.Center;
        var onGrid = _current is Focusable;
        IFocusTarget? best = null;
        var bestScore = float.MaxValue;
        foreach (var t in _reachable)
        {
            if (t == _current || (onGrid && t is not Focusable))
                continue;
            var v = t.Owner.WorldRect.Center - from;
            var along = Vector2.Dot(v, direction);
            var aside = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            if (along <= 1f || aside > along * 1.5f)
                continue;
            var score = along + 2f * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = t;
            }
        }
        if (best is not null)
            SetCurrent(best);
    }

    private IFocusTarget? NearestTo(Vector2 point, bool tilesOnly)
    {
        CollectReachable();
        IFocusTarget? best = null;
        var bestDistance = float.MaxValue;
        foreach (var t in _reachable)
        {
            if (tilesOnly && t is not Focusable)
                continue;
            var d = Vector2.DistanceSquared(t.Owner.WorldRect.Center, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = t;
            }
        }
        return best;
    }

    /// <summary>
    /// The focused target went away (hidden, covered by a panel, disabled). With the ring showing the
    /// focus lands anew at once; without it, nothing is focused until a key asks.
    /// </summary>
    private void ReplaceLost()
    {
        var lost = _current?.Owner;
        var at = lost?.WorldRect.Center;
        _current = null;
        if (!Visible)
            return;
        // A button swapped for its twin in the same place (on and off) keeps the focus there.
        CollectReachable();
        foreach (var t in _reachable)
        {
            if (at is { } point && t.Owner.Parent == lost!.Parent && t.Owner.WorldRect.Contains(point))
            {
                SetCurrent(t);
                return;
            }
        }
        // A panel that closes gives the focus back to what had it before it opened.
        for (var i = _history.Count - 1; i >= 0; i--)
        {
            if (_history[i].Owner != lost && _reachable.Contains(_history[i]))
            {
                SetCurrent(_history[i]);
                return;
            }
        }
        if (Landing() is { } next)
            SetCurrent(next);
    }

    /// <summary>Where the focus lands when it must go somewhere new.</summary>
    private IFocusTarget? Landing()
    {
        if (TypingField() is { } field)
            return field;
        foreach (var o in _preferred)
        {
            if (o.IsDestroyed)
                continue;
            // Indexed: this runs every frame while the ring shows and nothing has the focus, and must not allocate.
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IFocusTarget f && Reach(f) == Reachability.Yes)
                    return f;
            }
        }
        if (NearestTo(Vector2.Zero, tilesOnly: true) is { } tile)
            return tile;
        CollectReachable();
        return _reachable.Count > 0 ? _reachable[0] : null;
    }

    /// <summary>A reachable text field that has the typing focus (a dialog gives it on opening), or null.</summary>
    private IFocusTarget? TypingField()
    {
        CollectReachable();
        foreach (var t in _reachable)
        {
            if (t is TextField { IsFocused: true })
                return t;
        }
        return null;
    }

    private void SetCurrent(IFocusTarget target)
    {
        if (_current == target)
            return;
        if (_current is TextField left && left.IsFocused && target is not TextField)
            left.Blur();
        _current = target;
        _history.Remove(target);
        if (_history.Count == Remembered)
            _history.RemoveAt(0);
        _history.Add(target);
        if (target is TextField field)
            field.Focus();
        Moved?.Invoke(target.Owner);
    }

    private void CollectReachable()
    {
        _reachable.Clear();
        foreach (var t in _engine.CurrentOrder().FocusTargets)
        {
            if (Reach(t) == Reachability.Yes)
                _reachable.Add(t);
        }
    }

    private enum Reachability
    {
        /// <summary>A pointer press at its centre would reach it.</summary>
        Yes,

        /// <summary>Shown but passing: off the canvas or faded out for now. It keeps the focus, without a ring.</summary>
        Passing,

        /// <summary>Hidden, disabled, destroyed or under a panel: the focus goes elsewhere.</summary>
        Gone,
    }

    private Reachability Reach(IFocusTarget target)
    {
        if (target is not Component { IsActiveAndEnabled: true } component || !target.CanFocus)
            return Reachability.Gone;
        var owner = component.Owner;
        var rect = owner.WorldRect;
        var c = rect.Center;
        if (rect.Size.X <= 0 || rect.Size.Y <= 0)
            return Reachability.Gone;
        var hit = _engine.TopmostTarget(c);
        // Something else takes a press there: the target is reachable only if that lies beneath it.
        if (hit is not null && !ReferenceEquals(hit, target))
        {
            var objects = _engine.CurrentOrder().Objects;
            if (hit is not Component h || objects.IndexOf(h.Owner) > objects.IndexOf(owner))
                return Reachability.Gone;
        }
        var half = _engine.Camera.Canvas / 2;
        if (owner.WorldOpacity < 0.05f || MathF.Abs(c.X) > half.X || MathF.Abs(c.Y) > half.Y)
            return Reachability.Passing;
        return Reachability.Yes;
    }
}
