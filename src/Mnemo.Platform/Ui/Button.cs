using Mnemo.Platform.Core;

namespace Mnemo.Platform.Ui;

/// <summary>
/// A button: clicks on a press and a release inside it, topmost first, only while interactable
/// and active. A click runs the bound actions in the order they were added. The images and labels
/// on the button and below it show its pressed and disabled states.
/// </summary>
public sealed class Button : Component, IPointerTarget, IFocusTarget
{
    private List<Action> _onClick = new();

    /// <summary>Whether the button reacts; a non-interactable button is drawn dimmed.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False for a button only the pointer should find (a decoration that reacts to a tap): the keys pass it by.</summary>
    public bool TakesFocus { get; set; } = true;

    /// <summary>True while the pointer holds the button down.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>How many times the button has clicked (for tests and traces).</summary>
    public int Clicks { get; private set; }

    public IReadOnlyList<Action> OnClick => _onClick;

    /// <summary>Binds an action to the click.</summary>
    public Button AddListener(Action action)
    {
        _onClick.Add(action);
        return this;
    }

    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>Runs the bound actions as a click would, if the button can be clicked now.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return false;
        Clicks++;
        // A copy: an action may bind or unbind others. Its array is the engine's, used again at every click.
        using var actions = Engine.ActionCopies.Copy(new ListView<Action>(_onClick));
        for (var i = 0; i < actions.Count; i++)
        {
            if (Owner.IsDestroyed)
                break;
            Engine.Guard(null, actions[i]);
        }
        return true;
    }

    /// <summary>The colour factor for the button's drawings: dim when disabled, darker while pressed.</summary>
    public Color4 StateTint =>
        !Interactable ? new Color4(0.55f, 0.55f, 0.6f, 0.55f) : IsPressed ? new Color4(0.78f, 0.78f, 0.78f, 1f) : Color4.White;

    bool IFocusTarget.CanFocus => Interactable && TakesFocus;

    void IFocusTarget.Activate() => Click();

    bool IPointerTarget.AcceptsPointer => true;
    RectF IPointerTarget.HitRect => Owner.WorldRect;
    bool IPointerTarget.OwnsDescendantPresses => Enabled;

    void IPointerTarget.PointerDown() => IsPressed = Interactable;

    void IPointerTarget.PointerUp(bool releasedInside)
    {
        var wasPressed = IsPressed;
        IsPressed = false;
        if (releasedInside && wasPressed)
            Click();
    }

    /// <summary>The button on this object or the nearest ancestor, whose state tints a drawing.</summary>
    internal static Button? Governing(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b is not null && b.Enabled)
                return b;
        }
        return null;
    }

    protected internal override Component CloneFor(SceneObject newOwner)
    {
        var copy = (Button)base.CloneFor(newOwner);
        copy._onClick = new List<Action>(_onClick);
        copy.IsPressed = false;
        copy.Clicks = 0;
        return copy;
    }

    internal override void OnOwnerDeactivated() => IsPressed = false;
}
