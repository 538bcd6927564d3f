using Microsoft.Extensions.Logging;

namespace Mnemo.Platform.Core;

public sealed partial class Engine
{
    private readonly Dictionary<string, Action<Engine>> _scenes = new(StringComparer.Ordinal);
    private string? _pendingScene;

    /// <summary>The name of the scene that is shown; empty before the first load.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Registers a scene: <paramref name="build"/> makes its objects.</summary>
    public void RegisterScene(string name, Action<Engine> build) => _scenes[name] = build;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Loads a scene by name at the start of the next frame; it replaces the current scene, all but the survivors.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            Log.LogError("There is no scene named {Scene}.", name);
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Host: loads the first scene at once, before the first frame.</summary>
    public void LoadSceneNow(string name)
    {
        if (!_scenes.ContainsKey(name))
            throw new ArgumentException($"There is no scene named '{name}'.", nameof(name));
        _current = this;
        _pendingScene = name;
        SwapPendingScene();
    }

    private void SwapPendingScene()
    {
        if (_pendingScene is not { } name)
            return;
        _pendingScene = null;
        foreach (var root in _roots.ToArray())
            if (!root.KeepsAcrossLoads)
                Destroy(root);
        ActiveSceneName = name;
        _builtRoots.Clear();
        _building++;
        try
        {
            _scenes[name](this);
        }
        finally
        {
            _building--;
        }
        // Objects are created root by root, parents before children, once the whole scene exists,
        // so that every script finds the objects its scene gives it.
        foreach (var root in _builtRoots.ToArray())
        {
            if (!root.IsDestroyed)
                ActivateTree(root, built: true);
        }
        _builtRoots.Clear();
        HierarchyChanged();
    }

    /// <summary>The first object active in hierarchy with this name, in hierarchy order; null if none.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in CurrentOrder().Objects)
            if (o.ActiveInHierarchy && o.Name == name)
                return o;
        return null;
    }

    /// <summary>The first object with this name whether active or not; for hosts and tests.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in CurrentOrder().Objects)
            if (!o.IsDestroyed && o.Name == name)
                return o;
        return null;
    }

    /// <summary>The first object active in hierarchy with this tag, in hierarchy order; null if none.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in CurrentOrder().Objects)
            if (o.ActiveInHierarchy && o.Tag == tag)
                return o;
        return null;
    }

    /// <summary>Every object active in hierarchy with this tag, in hierarchy order.</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        foreach (var o in CurrentOrder().Objects)
            if (o.ActiveInHierarchy && o.Tag == tag)
                found.Add(o);
        return found.ToArray();
    }

    /// <summary>How many objects active in hierarchy carry this tag; allocates nothing.</summary>
    public int CountWithTag(string tag)
    {
        var n = 0;
        foreach (var o in CurrentOrder().Objects)
            if (o.ActiveInHierarchy && o.Tag == tag)
                n++;
        return n;
    }
}
