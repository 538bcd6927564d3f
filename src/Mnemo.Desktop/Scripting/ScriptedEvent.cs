using System.Numerics;
using Mnemo.Platform.Core;

namespace Mnemo.Desktop.Scripting;

/// <summary>One line of an input file: at <paramref name="Frame"/>, a click at <paramref name="Point"/> (canvas units), a tap on <paramref name="Target"/>, a press of <paramref name="Key"/> or of the pad's <paramref name="Pad"/>, or <paramref name="Text"/> typed.</summary>
public sealed record ScriptedEvent(int Line, int Frame, ScriptedKind Kind, Vector2 Point = default, string Target = "", Key Key = default, PadButton Pad = default,
    string Text = "")
{
    /// <summary>Clicks and taps hold the pointer down for their own frame and release it in the next.</summary>
    public bool UsesPointer => Kind is ScriptedKind.Click or ScriptedKind.Tap;
}
