using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// Work that makes the first frame come sooner, done on a background thread while the window opens
/// (which takes a good part of a second): SQLite's native library is loaded and, in a build that is
/// compiled just in time, the game's code is compiled ahead of its first use. The released build is
/// compiled ahead already; preparing every method there would only map code and stubs for methods
/// never called. Nothing here changes what the program does; a failure is ignored.
/// </summary>
internal static class WarmUp
{
    public static Task Start() => Task.Run(Run);

    private static void Run()
    {
        try
        {
            using (var connection = new SqliteConnection("Data Source=:memory:"))
                connection.Open();
            // The released build (PRECOMPILED) leaves this out altogether, so that a trimmed release
            // holds no code that lists the game's types by reflection.
#if !PRECOMPILED
            foreach (var assembly in new[] { typeof(Mnemo.Game.MnemoGame).Assembly, typeof(Mnemo.Platform.Core.Engine).Assembly })
                Prepare(assembly);
#endif
        }
        catch (Exception)
        {
            // Only a head start: whatever is not ready is compiled on first use, as always.
        }
    }

#if !PRECOMPILED
    private static void Prepare(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters)
                continue;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
                    continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception)
                {
                    // A method that cannot be prepared ahead is compiled when it is first called.
                }
            }
        }
    }
#endif
}
