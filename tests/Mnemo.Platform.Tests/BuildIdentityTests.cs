using Mnemo.Platform.Core;
using Mnemo.Platform.Replay;

namespace Mnemo.Platform.Tests;

/// <summary>A build's identity: the same for the same code, different when any of its assemblies differs.</summary>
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
}
