using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>Adds clones of an element template to a list's content; the content's layout places them.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Its fields keep the names the game's design gives them.")]
public sealed class ScrollViewAdd : Script
{
    internal SceneObject? _elementPrefab;
    internal SceneObject? _content;

    /// <summary>The clone added last, for the caller to fill in.</summary>
    public SceneObject? LastAdded { get; private set; }

    public void AddElement()
    {
        if (_elementPrefab is null || _content is null)
            return;
        var clone = Engine.Instantiate(_elementPrefab);
        clone.SetParent(_content, keepWorldPosition: true);
        LastAdded = clone;
    }
}
