namespace Mnemo.Platform.Core;

/// <summary>
/// Something attached to a scene object: an image, a label, a collider, a script. Found on its
/// object by type. A component that can be switched off on its own has an <see cref="Enabled"/> flag.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>The engine the owner belongs to.</summary>
    public Engine Engine => Owner.Engine;

    /// <summary>
    /// Whether the component takes part. A disabled image is not drawn, a disabled collider is not
    /// hit, a disabled button does not click, a disabled script gets no frame ticks.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>True once the owner has been destroyed.</summary>
    public bool IsDestroyed => Owner.IsDestroyed;

    /// <summary>Whether the component counts this frame: enabled and its owner active in hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Owner.IsDestroyed && Owner.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>A copy of this component for a clone of its owner. Field values are copied shallowly.</summary>
    protected internal virtual Component CloneFor(SceneObject newOwner)
    {
        var copy = (Component)MemberwiseClone();
        copy.Owner = newOwner;
        copy.ResetAfterClone();
        return copy;
    }

    /// <summary>Clears per-instance engine state in a fresh copy.</summary>
    private protected virtual void ResetAfterClone()
    {
    }

    private protected virtual void OnEnabledChanged()
    {
    }

    internal virtual void OnOwnerActivated()
    {
    }

    internal virtual void OnOwnerDeactivated()
    {
    }

    internal virtual void OnOwnerDestroyed()
    {
    }
}
