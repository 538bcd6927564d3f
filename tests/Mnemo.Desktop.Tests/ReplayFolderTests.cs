using Microsoft.Extensions.Logging.Abstractions;
using Mnemo.Desktop.Hosting;

namespace Mnemo.Desktop.Tests;

/// <summary>Only a plain log's name, directly inside replays/, ever turns into a path to open.</summary>
public sealed class ReplayFolderTests
{
    [Theory]
    [InlineData("20261224-124501-123-score-17.replay", true)]
    [InlineData("20261224-124501-123-score--3.replay", true)]
    [InlineData("../preferences.replay", false)]
    [InlineData("..\\preferences.replay", false)]
    [InlineData("sub/a.replay", false)]
    [InlineData("/etc/a.replay", false)]
    [InlineData("C:a.replay", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData(" a.replay", false)]
    [InlineData("a.replay\n", false)]
    [InlineData("history.db", false)]
    [InlineData(null, false)]
    public void A_kept_log_resolves_only_from_a_plain_name(string? name, bool opens)
    {
        var data = Path.Combine(Path.GetTempPath(), "mnemo-replay-names");
        var folder = new ReplayFolder(data, NullLogger.Instance);
        var path = folder.Resolve(name);
        Assert.Equal(opens, path is not null);
        if (path is not null)
            Assert.Equal(Path.Combine(Path.GetFullPath(folder.Folder), name!), path);
    }
}
