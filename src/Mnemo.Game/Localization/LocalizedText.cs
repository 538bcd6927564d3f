using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Localization;

/// <summary>
/// Remembers which text a label shows (its key and what fills it in), so that a switch of language
/// rewrites it. A script that then sets the label's text itself takes it over: the switch leaves
/// a text it did not write alone.
/// </summary>
public sealed class LocalizedText : Component
{
    private string? _key;
    private object?[] _args = [];
    private int? _number;
    private string? _written;

    /// <summary>The key the label shows, or null once a script wrote other text into it.</summary>
    public string? Key => Label is { } l && l.Text == _written ? _key : null;

    private Label? Label => Owner.GetComponent<Label>();

    internal void Bind(GameTexts texts, string key, object?[] args)
    {
        _key = key;
        _args = args;
        _number = null;
        Write(texts);
    }

    /// <summary>A text with one number, taken from the texts kept (no arguments to box or copy).</summary>
    internal void Bind(GameTexts texts, string key, int number)
    {
        _key = key;
        _args = [];
        _number = number;
        Write(texts);
    }

    internal void Refresh(GameTexts texts)
    {
        if (_key is not null && Label is { } l && l.Text == _written)
            Write(texts);
    }

    private void Write(GameTexts texts)
    {
        if (Label is not { } l || _key is null)
            return;
        _written = _number is { } n ? texts.NumberText(_key, n)
            : _args.Length == 0 ? texts[_key]
            : texts.Format(_key, _args);
        l.Text = _written;
    }
}
