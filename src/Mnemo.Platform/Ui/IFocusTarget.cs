using Mnemo.Platform.Core;

namespace Mnemo.Platform.Ui;

/// <summary>Something the keyboard and the pad can focus and press: buttons, text fields, <see cref="Focusable"/> objects.</summary>
internal interface IFocusTarget
{
    /// <summary>The object the focus ring goes round.</summary>
    SceneObject Owner { get; }

    /// <summary>Whether it can take the focus now (a disabled button cannot).</summary>
    bool CanFocus { get; }

    /// <summary>Enter, Space or the pad's A on the focused target.</summary>
    void Activate();
}
