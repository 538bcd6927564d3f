namespace Mnemo.Desktop.Scripting;

public enum ScriptedKind
{
    /// <summary>Press and release at a canvas point.</summary>
    Click,

    /// <summary>Press and release at the centre of a named object or a tile.</summary>
    Tap,

    /// <summary>A key press.</summary>
    Key,

    /// <summary>A gamepad button press.</summary>
    Pad,

    /// <summary>Text typed into the focused text field, as the keyboard types it.</summary>
    Type,
}
