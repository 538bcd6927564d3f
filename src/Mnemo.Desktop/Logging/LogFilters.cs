using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Mnemo.Desktop.Options;

namespace Mnemo.Desktop.Logging;

/// <summary>
/// The levels of the Logging section, read as the logging library reads them: LogLevel:Default and
/// LogLevel:&lt;category prefix&gt; for every log, &lt;provider&gt;:LogLevel:… (Console, File or a
/// provider's full type name) for one of them; information and above when nothing is said.
/// </summary>
public static class LogFilters
{
    /// <summary>The rules of <paramref name="logging"/>; a <see cref="UsageException"/> names a level that is not one.</summary>
    public static LoggerFilterOptions Read(IConfiguration logging)
    {
        var options = new LoggerFilterOptions { MinLevel = LogLevel.Information };
        foreach (var section in logging.GetChildren())
        {
            if (section.Key.Equals("LogLevel", StringComparison.OrdinalIgnoreCase))
                Add(options, null, section);
            else
                Add(options, section.Key, section.GetSection("LogLevel"));
        }
        return options;
    }

    private static void Add(LoggerFilterOptions options, string? provider, IConfigurationSection levels)
    {
        foreach (var entry in levels.GetChildren())
        {
            if (string.IsNullOrEmpty(entry.Value))
                continue;
            if (!Enum.TryParse<LogLevel>(entry.Value, ignoreCase: true, out var level))
                throw new UsageException($"setting {entry.Path}: '{Echo.Of(entry.Value)}' is not a log level (Trace, Debug, Information, Warning, Error, Critical or None)");
            var category = entry.Key.Equals("Default", StringComparison.OrdinalIgnoreCase) ? null : entry.Key;
            options.Rules.Add(new LoggerFilterRule(provider, category, level, null));
        }
    }
}
