using System.Reflection;
using System.Security.Cryptography;

namespace Mnemo.Platform.Replay;

/// <summary>
/// Which build of the game made a log: its version string and a hash of the game's code. Only a
/// build with the same hash replays a log faithfully, so a log from another build is refused.
/// </summary>
public sealed record BuildIdentity(string Version, string CodeHash)
{
    /// <summary>
    /// The identity of the build that holds <paramref name="assemblies"/>. The hash covers each
    /// assembly's module version id, which the compiler derives from the assembly's contents
    /// (deterministic builds), so it changes with the code and works for a single-file program too.
    /// </summary>
    public static BuildIdentity Of(params Assembly[] assemblies)
    {
        var version = assemblies[0].GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0-dev";
        var bytes = new List<byte>();
        foreach (var a in assemblies)
            bytes.AddRange(a.ManifestModule.ModuleVersionId.ToByteArray());
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes.ToArray()).AsSpan(0, 16));
        return new BuildIdentity(version, hash);
    }
}
