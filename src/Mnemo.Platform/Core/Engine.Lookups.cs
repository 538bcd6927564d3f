using Microsoft.Extensions.Logging;
using Mnemo.Platform.Audio;
using Mnemo.Platform.Rendering;

namespace Mnemo.Platform.Core;

/// <summary>
/// Lookups by string that the game expects to answer: a resource path, an animation track path, an
/// event or method name, a find by name or tag. One that finds nothing is a fault of the scene or the
/// code (a typo, a renamed object), so it is never silent: it logs one error naming what was asked
/// and by whom, and a test host makes it throw so that the fault fails the test that met it.
/// </summary>
public sealed partial class Engine
{
    private readonly HashSet<(string What, string Asked, string By)> _reportedLookups = new();
    private readonly bool _throwOnFailedLookup;

    /// <summary>How many expected lookups have found nothing, repeats included.</summary>
    public int FailedLookups { get; private set; }

    /// <summary>
    /// Reports a lookup of <paramref name="what"/> by the string <paramref name="asked"/> that found
    /// nothing. The error is logged once per lookup and asker, so that a lookup made every frame does
    /// not flood the log; with <see cref="EngineOptions.ThrowOnFailedLookup"/> it throws.
    /// </summary>
    public void LookupFailed(string what, string asked, object? by)
    {
        var who = Describe(by);
        FailedLookups++;
        if (_reportedLookups.Add((what, asked, who)))
            Log.LogError("No {What} \"{Asked}\" (asked by {By}).", what, asked, who);
        if (_throwOnFailedLookup)
            throw new LookupFailedException(what, asked, who);
    }

    /// <summary>The picture at a resource path; a missing one is reported and drawn empty.</summary>
    public Picture? LoadPicture(string path, object? by)
    {
        var picture = Resources.LoadPicture(path);
        if (picture is null)
            LookupFailed("picture", path, by);
        return picture;
    }

    /// <summary>The sound at a resource path; a missing one is reported and plays nothing.</summary>
    public AudioClip? LoadClip(string path, object? by)
    {
        var clip = Resources.LoadClip(path);
        if (clip is null)
            LookupFailed("sound", path, by);
        return clip;
    }

    /// <summary>Like <see cref="Find"/>, for an object the asker expects to be there: finding none is reported.</summary>
    public SceneObject? FindExpected(string name, object? by)
    {
        var found = Find(name);
        if (found is null)
            LookupFailed("active object named", name, by);
        return found;
    }

    /// <summary>Like <see cref="FindWithTag"/>, for an object the asker expects to be there: finding none is reported.</summary>
    public SceneObject? FindWithTagExpected(string tag, object? by)
    {
        var found = FindWithTag(tag);
        if (found is null)
            LookupFailed("active object tagged", tag, by);
        return found;
    }

    /// <summary>Names the asker in a report: a component by its type and its object's name.</summary>
    internal static string Describe(object? by) => by switch
    {
        null => "the game",
        Component c => $"{c.GetType().Name} on '{c.Owner.Name}'",
        SceneObject o => $"'{o.Name}'",
        _ => by.ToString() ?? by.GetType().Name,
    };
}
