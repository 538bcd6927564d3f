using Mnemo.Platform.Physics;

namespace Mnemo.Platform.Core;

/// <summary>
/// The scene flattened in hierarchy order, with its components sorted by what the frame loop does
/// with them. Rebuilt only when the hierarchy changes, and never changed while it is the engine's
/// order or for a frame after, so a frame step can walk it while scripts change the scene; then it
/// may be filled again with a later hierarchy (<see cref="Fill"/>), so that a frame that shows,
/// moves or makes objects does not allocate eight lists anew.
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

    /// <summary>
    /// For each object of <see cref="Objects"/>, the index in it just past the object's subtree: an
    /// object not active in the hierarchy hides all of it, and a walk can leap over it.
    /// </summary>
    public List<int> SubtreeEnds { get; } = new();

    /// <summary>For each object of <see cref="Objects"/>, where its own drawables begin in <see cref="Drawables"/>; they end where the next object's begin.</summary>
    public List<int> DrawablesFrom { get; } = new();

    public static SceneOrder Build(IReadOnlyList<SceneObject> roots) => new SceneOrder().Fill(roots);

    /// <summary>Empties this order and fills it with the hierarchy under <paramref name="roots"/>, keeping the lists' room.</summary>
    public SceneOrder Fill(IReadOnlyList<SceneObject> roots)
    {
        Objects.Clear();
        Scripts.Clear();
        Advancing.Clear();
        Layouts.Clear();
        Drawables.Clear();
        Colliders.Clear();
        PointerTargets.Clear();
        FocusTargets.Clear();
        SubtreeEnds.Clear();
        DrawablesFrom.Clear();
        for (var i = 0; i < roots.Count; i++)
            Add(roots[i]);
        // One more start, so that the last object's drawables end too.
        DrawablesFrom.Add(Drawables.Count);
        return this;
    }

    private void Add(SceneObject obj)
    {
        var index = Objects.Count;
        Objects.Add(obj);
        SubtreeEnds.Add(0);
        DrawablesFrom.Add(Drawables.Count);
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
        SubtreeEnds[index] = Objects.Count;
    }
}
