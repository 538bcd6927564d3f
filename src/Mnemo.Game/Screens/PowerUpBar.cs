using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>The power-up bar says where power-ups come from while it holds none.</summary>
public sealed class PowerUpBar : Script
{
    private SceneObject? _emptyText;
    private SceneObject?[] _held = Array.Empty<SceneObject?>();

    public void Watch(SceneObject emptyText, params SceneObject?[] held)
    {
        _emptyText = emptyText;
        _held = held;
    }

    protected override void OnFrame()
    {
        var any = false;
        foreach (var h in _held)
            any |= h is { ActiveSelf: true };
        if (_emptyText is not null && _emptyText.ActiveSelf == any)
            _emptyText.SetActive(!any);
    }
}
