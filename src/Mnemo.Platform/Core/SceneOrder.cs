using Mnemo.Platform.Physics;

namespace Mnemo.Platform.Core;

/// <summary>
/// The scene flattened in hierarchy order, with its components sorted by what the frame loop does
/// with them. Rebuilt only when the hierarchy changes, and never changed after it is built, so a
/// frame step can walk it while scripts change the scene.
/// </summary>
internal sealed class SceneOrder
{
    public static readonly SceneOrder Empty = new();

    public List<SceneObject> Objects { get; } = new();
    public List<Script> Scripts { get; } = new();
    public List<IAdvancing> Advancing { get; } = new();
    public List<ILayout> Layouts { get; } = new();
    public List<IDrawable> Drawables { get; } = new();
    public List<BoxCollider> Colliders { get; } = new();
    public List<IPointerTarget> PointerTargets { get; } = new();
    public List<Ui.IFocusTarget> FocusTargets { get; } = new();

    public static SceneOrder Build(IReadOnlyList<SceneObject> roots)
    {
        var order = new SceneOrder();
        foreach (var r in roots)
            order.Add(r);
        return order;
    }

    private void Add(SceneObject obj)
    {
        Objects.Add(obj);
        foreach (var c in obj.Components)
        {
            if (c is Script s) Scripts.Add(s);
            if (c is IAdvancing a) Advancing.Add(a);
            if (c is ILayout l) Layouts.Add(l);
            if (c is IDrawable d) Drawables.Add(d);
            if (c is BoxCollider b) Colliders.Add(b);
            if (c is IPointerTarget p) PointerTargets.Add(p);
            if (c is Ui.IFocusTarget f) FocusTargets.Add(f);
        }
        foreach (var child in obj.Children)
            Add(child);
    }
}
