using Mnemo.Desktop.Options;
using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// Which server a run plays against when a mnemo:// link names one: the link's, and whether that is
/// the server the settings name (whose outbox an older version kept) or one only the link names.
/// </summary>
public sealed class LinkedServerTests
{
    private const string Game = "0d9f4a5e-6a43-4a57-9b1a-8f0c1f9e2b11";

    public static TheoryData<string?, string[], string, bool> Runs => new()
    {
        // settings' server, command line, the server played against, only the link names it
        { "https://a.example.org", ["mnemo://watch?server=https%3A%2F%2Fa.example.org&game=" + Game], "https://a.example.org/", false },
        { "https://a.example.org", ["mnemo://watch?server=https%3A%2F%2Fb.example.org&game=" + Game], "https://b.example.org/", true },
        { null, ["mnemo://watch?server=https%3A%2F%2Fb.example.org&game=" + Game], "https://b.example.org/", true },
        { null, ["--server", "https://b.example.org", "mnemo://watch?server=https%3A%2F%2Fb.example.org&game=" + Game], "https://b.example.org/", false },
        { "https://a.example.org", [], "https://a.example.org", false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_link_plays_against_its_server_and_says_whether_the_settings_name_another(string? configured, string[] args, string server, bool onlyLinked)
    {
        using var program = new TempFolder();
        if (configured is not null)
            File.WriteAllText(Path.Combine(program.Path, OptionsReader.SettingsFile), $$"""{ "Services": { "Server": "{{configured}}" } }""");
        var (options, _) = OptionsReader.Read(CommandLine.Parse([.. args, "--data-dir", Path.Combine(program.Path, "data")]), program.Path);
        Assert.Equal((server, onlyLinked), (options.Services.Server, options.OnlyLinked));
    }
}
