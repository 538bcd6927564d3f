using System.Reflection;
using System.Reflection.Emit;
using Mnemo.Platform.Core;
using Mnemo.Platform.Replay;

namespace Mnemo.Platform.Tests;

/// <summary>A build's identity: the same for the same code, different when any of its assemblies differs.</summary>
/// <remarks>An assembly the build stamps with the hash of its sources counts by the stamp, so that trimming or precompiling it (which gives it a new module version id) leaves the identity alone.</remarks>
public sealed class BuildIdentityTests
{
    [Fact]
    public void The_code_hash_is_stable_for_the_same_assemblies_and_changes_with_any_of_them()
    {
        var engine = typeof(Engine).Assembly;
        var tests = typeof(BuildIdentityTests).Assembly;
        var runtime = typeof(object).Assembly;

        var hash = BuildIdentity.Of(engine, tests).CodeHash;
        Assert.Equal(hash, BuildIdentity.Of(engine, tests).CodeHash);
        Assert.Matches("^[0-9a-f]{32}$", hash);

        string[] others =
        [
            BuildIdentity.Of(engine).CodeHash,
            BuildIdentity.Of(tests, engine).CodeHash,
            BuildIdentity.Of(engine, runtime).CodeHash,
            BuildIdentity.Of(engine, tests, runtime).CodeHash,
        ];
        Assert.Equal(others.Length + 1, others.Append(hash).Distinct().Count());
    }

    [Fact]
    public void A_stamped_assembly_counts_by_its_stamp_not_its_module_version_id()
    {
        static Assembly Made(string? stamp)
        {
            var attributes = stamp is null
                ? Array.Empty<CustomAttributeBuilder>()
                : [new CustomAttributeBuilder(typeof(AssemblyMetadataAttribute).GetConstructor([typeof(string), typeof(string)])!, [BuildIdentity.CodeHashKey, stamp])];
            // Every assembly made here gets a module version id of its own, as a rewritten one does.
            return AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Stamped"), AssemblyBuilderAccess.Run, attributes);
        }

        Assert.Equal(BuildIdentity.Of(Made("AB12")).CodeHash, BuildIdentity.Of(Made("AB12")).CodeHash);
        Assert.NotEqual(BuildIdentity.Of(Made("AB12")).CodeHash, BuildIdentity.Of(Made("AB13")).CodeHash);
        Assert.NotEqual(BuildIdentity.Of(Made(null)).CodeHash, BuildIdentity.Of(Made(null)).CodeHash);

        // The engine's own build stamps it.
        Assert.Contains(typeof(Engine).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>(), m => m.Key == BuildIdentity.CodeHashKey);
    }
}
