using System.Reflection;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// The program's version, as the build stamped it into the assembly: the release script passes the
/// release's version; a developer's build says 0.0.0-dev followed by the commit it was built from.
/// </summary>
public static class ProgramVersion
{
    public static string Text { get; } = Read();

    private static string Read() =>
        typeof(ProgramVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? "0.0.0-dev";
}
