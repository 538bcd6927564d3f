using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Mnemo.Platform.Core;

/// <summary>
/// Finds a script's method without arguments by name, for delayed calls and animation events, and
/// remembers the answer per type and name.
/// </summary>
internal static class ScriptMethods
{
    /// <summary>What a trimmed build keeps of every script: the methods a delayed call or an event can name.</summary>
    public const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find([DynamicallyAccessedMembers(Kept)] Type type, string name)
    {
        if (Cache.TryGetValue((type, name), out var cached))
            return cached;
        return Cache.GetOrAdd((type, name), Declared(type, name));
    }

    // A private method of a base script is not visible through the derived type, so the search walks
    // the chain itself. Every type on it below Script is a script too, whose methods the annotation on
    // Script keeps; Script's own bases have no methods a delayed call could name. The trimmer itself
    // carries the annotation up the chain; only the analyzer in the compiler does not, hence the pragma.
    private static MethodInfo? Declared([DynamicallyAccessedMembers(Kept)] Type type, string name)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
#pragma warning disable IL2075
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
#pragma warning restore IL2075
            if (m is not null)
                return m;
        }
        return null;
    }
}
