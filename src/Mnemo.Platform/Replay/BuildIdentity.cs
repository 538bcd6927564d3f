using System.Reflection;

namespace Mnemo.Platform.Replay;

/// <summary>
/// Which build of the game made a log: its version string and a hash of the game's code. Only a
/// build with the same hash replays a log faithfully, so a log from another build is refused.
/// </summary>
public sealed record BuildIdentity(string Version, string CodeHash)
{
    /// <summary>The assembly metadata in which the build stamps the hash of an assembly's sources (src/CodeHash.targets).</summary>
    public const string CodeHashKey = "Mnemo.CodeHash";

    // 128-bit FNV-1a. What it folds is already a content hash (the build's stamp, or the compiler's
    // module version id), so a plain, well-spread fold is enough to tell builds apart; a
    // cryptographic hash would load the system's crypto library at start for nothing.
    private static readonly UInt128 Offset = new(0x6c62272e07bb0142, 0x62b821756295c58d);
    private static readonly UInt128 Prime = new(0x0000000001000000, 0x000000000000013B);

    /// <summary>
    /// The identity of the build that holds <paramref name="assemblies"/>. The hash covers each
    /// assembly's stamped hash of its sources, which the trimmer and the precompiler leave alone, so
    /// that a trimmed release and the server's untrimmed build of the same sources agree. An assembly
    /// built without the stamp counts by its module version id, which the compiler derives from its
    /// contents (deterministic builds) but which changes when the assembly is rewritten.
    /// </summary>
    public static BuildIdentity Of(params Assembly[] assemblies)
    {
        var version = assemblies[0].GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0-dev";
        var hash = Offset;
        Span<byte> id = stackalloc byte[16];
        foreach (var a in assemblies)
        {
            if (StampOf(a) is { } stamp)
            {
                foreach (var c in stamp)
                    hash = (hash ^ (byte)c) * Prime;
                continue;
            }
            a.ManifestModule.ModuleVersionId.TryWriteBytes(id);
            foreach (var b in id)
                hash = (hash ^ b) * Prime;
        }
        Span<byte> bytes = stackalloc byte[16];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt128BigEndian(bytes, hash);
        return new BuildIdentity(version, Convert.ToHexStringLower(bytes));
    }

    private static string? StampOf(Assembly assembly)
    {
        foreach (var m in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (m.Key == CodeHashKey && !string.IsNullOrEmpty(m.Value))
                return m.Value;
        }
        return null;
    }
}
