using System.Numerics;

namespace Mnemo.Platform.Core;

/// <summary>
/// An object of the scene: a name, a tag, a layer, an active flag, a parent and ordered children,
/// a transform and attached components. Positions are in canvas units, relative to the parent's
/// centre, x to the right and y downwards. Objects are made by <see cref="Engine.CreateObject"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal SceneObject(Engine engine, string name, bool isTemplate)
    {
        Engine = engine;
        Name = name;
        IsTemplate = isTemplate;
    }

    public Engine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>The collider layer, 0 to 31; hit tests filter by a mask of layers.</summary>
    public int Layer { get; set; }

    /// <summary>A template lives outside the scene: it is never active and is only cloned.</summary>
    public bool IsTemplate { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Set for a root that survives scene loads.</summary>
    public bool KeepsAcrossLoads { get; internal set; }

    public SceneObject? Parent { get; private set; }
    public ListView<SceneObject> Children => new(_children);
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public ListView<Component> Components => new(_components);

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Euler angles in degrees. Z turns the object's own drawing; Y squeezes it sideways (a spin about the up axis).</summary>
    public Vector3 LocalRotation { get; set; }

    /// <summary>The object's rectangle size in canvas units (before scale).</summary>
    public Vector2 Size { get; set; }

    /// <summary>Opacity of this object and everything below it, 0 to 1.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>
    /// Marks an object, and everything below it, as a decoration: its motion tells the player
    /// nothing, so a window may show it at a lower rate than the frame rate (see <see cref="Rendering.FramePicture"/>).
    /// </summary>
    public bool Decoration { get; set; }

    /// <summary>A decoration itself or below one.</summary>
    public bool InDecoration
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (o.Decoration)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active, and part of the scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    internal bool InScene { get; set; }

    /// <summary>Built in a scene load and active, its scripts not yet created.</summary>
    internal bool AwaitsCreation { get; set; }

    public Vector3 WorldScale => Parent is null ? LocalScale : Parent.WorldScale * LocalScale;

    public Vector3 WorldPosition
    {
        get => Parent is null ? LocalPosition : Parent.WorldPosition + Parent.WorldScale * LocalPosition;
        set => LocalPosition = Parent is null ? value : Divide(value - Parent.WorldPosition, Parent.WorldScale);
    }

    public float WorldOpacity => Parent is null ? Opacity : Parent.WorldOpacity * Opacity;

    /// <summary>The object's rectangle in canvas coordinates, scale applied.</summary>
    public RectF WorldRect
    {
        get
        {
            var p = WorldPosition;
            var s = WorldScale;
            return new RectF(new Vector2(p.X, p.Y), new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y)));
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
            return;
        _activeSelf = active;
        Engine.RefreshActivation(this);
    }

    /// <summary>Attaches a new component. A script on an active object is created (and enabled) at once.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        component.Owner = this;
        _components.Add(component);
        Engine.ComponentAdded(this, component);
        return component;
    }

    /// <summary>The first attached component of type <typeparamref name="T"/> (or derived), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t)
                return t;
        return null;
    }

    public T GetRequiredComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>The descendant at a path of child names separated by "/", or null.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
            {
                if (c.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>Like <see cref="FindChild"/>, for a descendant the asker expects to be there: finding none is reported.</summary>
    public SceneObject? FindChildExpected(string path, object? by)
    {
        var found = FindChild(path);
        if (found is null)
            Engine.LookupFailed($"child of '{Name}' at", path, by);
        return found;
    }

    /// <summary>Makes this object a child of <paramref name="parent"/> (or a root), keeping its world position if asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true) => Engine.Reparent(this, parent, keepWorldPosition);

    /// <summary>Moves this object to <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
            return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Engine.HierarchyChanged();
    }

    public override string ToString() => Name;

    internal void AddChildInternal(SceneObject child, int index = -1)
    {
        child.Parent = this;
        if (index < 0 || index > _children.Count)
            _children.Add(child);
        else
            _children.Insert(index, child);
    }

    internal void RemoveChildInternal(SceneObject child)
    {
        _children.Remove(child);
        child.Parent = null;
    }

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    internal void CopyStateFrom(SceneObject source)
    {
        Tag = source.Tag;
        Layer = source.Layer;
        _activeSelf = source._activeSelf;
        LocalPosition = source.LocalPosition;
        LocalScale = source.LocalScale;
        LocalRotation = source.LocalRotation;
        Size = source.Size;
        Opacity = source.Opacity;
    }

    internal void AddClonedComponent(Component component) => _components.Add(component);

    private static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);
}
