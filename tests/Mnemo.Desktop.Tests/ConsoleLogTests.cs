using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Mnemo.Desktop.Logging;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// The console log as the program sets it up: the Logging section's levels (for every log, and for
/// the console alone), one line per entry in the console's familiar form.
/// </summary>
public sealed class ConsoleLogTests
{
    [Fact]
    public void The_levels_of_the_settings_decide_what_the_console_shows_one_line_per_entry()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Mnemo.Desktop"] = "debug",
            ["Logging:Console:LogLevel:Mnemo.Desktop.Noisy"] = "None",
            ["Logging:File:LogLevel:Mnemo.Desktop"] = "Error",
        }).Build();
        var output = new StringWriter { NewLine = "\n" };
        using (var logs = new LoggerFactory([new ConsoleLogProvider(output, colours: false)], LogFilters.Read(config.GetSection("Logging"))))
        {
            logs.CreateLogger("Mnemo.Desktop").LogDebug("two\nlines");
            logs.CreateLogger("Mnemo.Desktop.Window").LogInformation(7, "a {Thing}", "prefix match");
            logs.CreateLogger("Mnemo.Desktop.Noisy").LogWarning("hidden from the console");
            logs.CreateLogger("Other").LogInformation("below the default");
            logs.CreateLogger("Other").LogError(new InvalidOperationException("broken"), "failed");
        }

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Equal("dbug: Mnemo.Desktop[0] two lines", lines[0]);
        Assert.Equal("info: Mnemo.Desktop.Window[7] a prefix match", lines[1]);
        Assert.StartsWith("fail: Other[0] failed System.InvalidOperationException: broken", lines[2]);
    }

    [Theory]
    [InlineData("Logging:LogLevel:Default", "Loud")]
    [InlineData("Logging:Console:LogLevel:Mnemo", "verbose")]
    public void A_level_that_is_not_one_is_refused_with_its_setting(string key, string value)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();
        var e = Assert.Throws<Options.UsageException>(() => LogFilters.Read(config.GetSection("Logging")));
        Assert.Contains(key, e.Message);
        Assert.Contains($"'{value}' is not a log level", e.Message);
    }
}
