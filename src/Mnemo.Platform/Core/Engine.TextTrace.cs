using Mnemo.Platform.Ui;

namespace Mnemo.Platform.Core;

/// <summary>
/// What the screen says, in the trace: a <c>text</c> event (the label's object name and its text)
/// whenever a shown label's text changes or the label comes into view, so that a script, and a screen
/// reader, can read what the player reads. Only while the trace is on; it costs nothing otherwise.
/// </summary>
public sealed partial class Engine
{
    private Dictionary<Label, string> _textsShown = new();
    private Dictionary<Label, string> _textsShownBefore = new();

    /// <summary>At the end of a frame: the labels that show now, against those that showed after the frame before.</summary>
    private void TraceShownTexts(SceneOrder order)
    {
        (_textsShownBefore, _textsShown) = (_textsShown, _textsShownBefore);
        _textsShown.Clear();
        foreach (var d in order.Drawables)
        {
            if (d is not Label { IsActiveAndEnabled: true, Text.Length: > 0 } label || label.Owner.WorldOpacity <= 0.001f)
                continue;
            var text = label.Text;
            _textsShown[label] = text;
            if (!_textsShownBefore.TryGetValue(label, out var before) || !ReferenceEquals(before, text) && before != text)
                TraceText(label.Owner.Name, text);
        }
    }

    // The values go to a static lambda as its state: no closure, for any label in any frame.
    private void TraceText(string name, string text) =>
        Trace.Write("text", (name, text), static (w, s) =>
        {
            w.WriteString("name", s.name);
            w.WriteString("text", s.text);
        });
}
