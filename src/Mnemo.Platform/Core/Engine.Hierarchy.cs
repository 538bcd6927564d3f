namespace Mnemo.Platform.Core;

public sealed partial class Engine
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _builtRoots = new();
    private int _version;
    private int _orderVersion = -1;
    private SceneOrder _order = SceneOrder.Empty;
    private readonly List<(SceneOrder Order, int Frame)> _retiredOrders = new(RetiredOrders);
    private int _building;

    // Copies of the lists that showing and hiding walk while scripts' callbacks may change them.
    private readonly CopyPool<SceneObject> _objectCopies = new();
    private readonly CopyPool<Component> _componentCopies = new();

    /// <summary>Copies of a button's actions while a click runs them.</summary>
    internal CopyPool<Action> ActionCopies { get; } = new();

    /// <summary>The root objects, in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>
    /// Every object of the scene in hierarchy order (depth-first, child order), as it stands now: the
    /// list holds still while the scene changes during this frame and the next, and is filled again later.
    /// </summary>
    public IReadOnlyList<SceneObject> AllObjects => CurrentOrder().Objects;

    /// <summary>Makes an object, a child of <paramref name="parent"/> or a new root.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        _current = this;
        var obj = new SceneObject(this, name, isTemplate: parent?.IsTemplate ?? false);
        Attach(obj, parent);
        return obj;
    }

    /// <summary>Makes a template: an object outside the scene, never active, only cloned with <see cref="Instantiate"/>.</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, isTemplate: true);

    /// <summary>
    /// Clones <paramref name="original"/> (an object or a template) with its children and components,
    /// at its own local position, under <paramref name="parent"/> or as a root. Component fields are
    /// copied as they are (shallow). The clone is created at once if it is active.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        _current = this;
        var clone = CloneTree(original);
        Attach(clone, parent);
        return clone;
    }

    /// <summary>Destroys an object and everything below it, at once: its scripts are disabled, then destroyed, and get no further callback.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        if (!_disposed)
            _current = this;
        if (obj.ActiveInHierarchy)
            Deactivate(obj);
        DestroyTree(obj);
        if (obj.Parent is { } parent)
            parent.RemoveChildInternal(obj);
        else
            _roots.Remove(obj);
        HierarchyChanged();
    }

    /// <summary>Marks the root of <paramref name="obj"/> to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null)
            root = root.Parent;
        root.KeepsAcrossLoads = true;
    }

    internal void HierarchyChanged() => _version++;

    internal void ComponentAdded(SceneObject obj, Component component)
    {
        HierarchyChanged();
        if (_building > 0 || !obj.ActiveInHierarchy)
            return;
        _current = this;
        component.OnOwnerActivated();
        if (component is Script s)
            AwakeScript(s);
    }

    internal void RefreshActivation(SceneObject obj)
    {
        var parentActive = obj.Parent?.ActiveInHierarchy ?? obj.InScene;
        var now = obj.ActiveSelf && parentActive && !obj.IsTemplate;
        if (now == obj.ActiveInHierarchy)
            return;
        _current = this;
        if (_building > 0)
        {
            SetHierarchyFlags(obj, now);
            return;
        }
        if (now)
            Activate(obj);
        else
            Deactivate(obj);
    }

    internal void Reparent(SceneObject obj, SceneObject? parent, bool keepWorld)
    {
        if (obj.IsDestroyed)
            return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == obj)
                throw new InvalidOperationException($"'{obj.Name}' cannot become a child of its own descendant.");
        var world = obj.WorldPosition;
        var worldScale = obj.WorldScale;
        if (obj.Parent is { } old)
            old.RemoveChildInternal(obj);
        else
            _roots.Remove(obj);
        if (parent is null)
        {
            obj.InScene = true;
            _roots.Add(obj);
        }
        else
        {
            parent.AddChildInternal(obj);
        }
        if (keepWorld)
        {
            obj.WorldPosition = world;
            var ps = parent?.WorldScale ?? System.Numerics.Vector3.One;
            obj.LocalScale = new System.Numerics.Vector3(
                ps.X == 0 ? 0 : worldScale.X / ps.X, ps.Y == 0 ? 0 : worldScale.Y / ps.Y, ps.Z == 0 ? 0 : worldScale.Z / ps.Z);
        }
        HierarchyChanged();
        RefreshActivation(obj);
    }

    private void Attach(SceneObject obj, SceneObject? parent)
    {
        if (parent is not null)
        {
            parent.AddChildInternal(obj);
            if (parent.IsTemplate)
                return;
        }
        else
        {
            obj.InScene = true;
            _roots.Add(obj);
            if (_building > 0)
                _builtRoots.Add(obj);
        }
        HierarchyChanged();
        if (_building > 0)
        {
            SetHierarchyFlags(obj, obj.ActiveSelf && (parent?.ActiveInHierarchy ?? true));
            return;
        }
        RefreshActivation(obj);
    }

    /// <summary>While a scene is built the flags are kept right, but no script is created until the build ends.</summary>
    private static void SetHierarchyFlags(SceneObject obj, bool active)
    {
        obj.SetActiveInHierarchy(active);
        obj.AwaitsCreation = active;
        foreach (var c in obj.Children)
            SetHierarchyFlags(c, active && c.ActiveSelf);
    }

    private void Activate(SceneObject obj) => ActivateTree(obj, built: false);

    /// <summary>
    /// The one activation loop: an object's components, then its children's, parents first, stopping as
    /// soon as a script hides or destroys the object. For a shown object (<paramref name="built"/> false)
    /// each child that is now active in hierarchy is activated; for a built scene, whose flags are
    /// already right, each child still awaiting creation (one a script showed or hid meanwhile is done).
    /// </summary>
    private void ActivateTree(SceneObject obj, bool built)
    {
        if (built)
        {
            if (!obj.AwaitsCreation)
                return;
        }
        else
        {
            obj.SetActiveInHierarchy(true);
        }
        obj.AwaitsCreation = false;
        if (!ActivateComponents(obj))
            return;
        using var children = _objectCopies.Copy(obj.Children);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
                return;
            if (built || (child.ActiveSelf && !child.ActiveInHierarchy && !child.IsDestroyed))
                ActivateTree(child, built);
        }
    }

    /// <summary>Tells an object's components it is active and creates its scripts; false once a script has hidden or destroyed it.</summary>
    private bool ActivateComponents(SceneObject obj)
    {
        using var components = _componentCopies.Copy(obj.Components);
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
                return false;
            c.OnOwnerActivated();
            if (c is Script s)
                AwakeScript(s);
        }
        return !obj.IsDestroyed && obj.ActiveInHierarchy;
    }

    private void AwakeScript(Script s)
    {
        if (!s.Created)
        {
            s.Created = true;
            Guard(s, static script => script.OnCreated(), s);
        }
        if (!s.Owner.IsDestroyed && s.Owner.ActiveInHierarchy && s.Enabled && !s.EnabledCallbackDone)
        {
            s.EnabledCallbackDone = true;
            Guard(s, static script => script.OnEnabled(), s);
        }
    }

    private void Deactivate(SceneObject obj)
    {
        obj.SetActiveInHierarchy(false);
        obj.AwaitsCreation = false;
        Routines.StopAllOf(obj);
        using (var components = _componentCopies.Copy(obj.Components))
        {
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                c.OnOwnerDeactivated();
                if (c is Script { EnabledCallbackDone: true } s)
                {
                    s.EnabledCallbackDone = false;
                    Guard(s, static script => script.OnDisabled(), s);
                }
            }
        }
        using var children = _objectCopies.Copy(obj.Children);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveInHierarchy)
                Deactivate(child);
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        foreach (var child in obj.Children.ToArray())
            DestroyTree(child);
        foreach (var c in obj.Components.ToArray())
        {
            if (c is Script { Created: true } s)
                Guard(s, s.OnDestroyed);
            c.OnOwnerDestroyed();
        }
        obj.IsDestroyed = true;
        obj.SetActiveInHierarchy(false);
        Routines.StopAllOf(obj);
    }

    private SceneObject CloneTree(SceneObject source)
    {
        var copy = new SceneObject(this, source.Name, isTemplate: false);
        copy.CopyStateFrom(source);
        foreach (var c in source.Components)
            copy.AddClonedComponent(c.CloneFor(copy));
        foreach (var child in source.Children)
        {
            var childCopy = CloneTree(child);
            copy.AddChildInternal(childCopy);
        }
        return copy;
    }

    internal SceneOrder CurrentOrder()
    {
        if (_orderVersion != _version)
        {
            var retired = _order;
            _order = SpareOrder().Fill(_roots);
            _orderVersion = _version;
            if (retired != SceneOrder.Empty && _retiredOrders.Count < RetiredOrders)
                _retiredOrders.Add((retired, Time.Frame));
        }
        return _order;
    }

    /// <summary>How many replaced orders are kept to be filled again; more made in one frame are left to the collector.</summary>
    private const int RetiredOrders = 4;

    /// <summary>
    /// An order to fill: one replaced at least two frames ago, which no step of this frame or the
    /// last can still be walking (the frame loop's walks and the game's finds end within their
    /// frame), else a new one.
    /// </summary>
    private SceneOrder SpareOrder()
    {
        for (var i = 0; i < _retiredOrders.Count; i++)
        {
            var (order, frame) = _retiredOrders[i];
            if (frame < Time.Frame - 1)
            {
                _retiredOrders.RemoveAt(i);
                return order;
            }
        }
        return new SceneOrder();
    }
}
