using System.Globalization;
using System.Reflection;
using System.Resources;
using Microsoft.Extensions.Localization;
using Microsoft.Extensions.Logging.Abstractions;

namespace Mnemo.Game.Localization;

/// <summary>
/// The resource files' localizer, asked for one culture at a time by argument rather than through the
/// thread's current culture: several games, each in its own language, may run on one thread.
/// </summary>
internal sealed class CultureLocalizer(ResourceManager resources, Assembly assembly, string baseName)
    : ResourceManagerStringLocalizer(resources, assembly, baseName, new ResourceNamesCache(), NullLogger.Instance)
{
    /// <summary>Every text kept for <paramref name="culture"/> itself (with those of its parents when asked).</summary>
    public IEnumerable<LocalizedString> All(CultureInfo culture, bool withParents) => GetAllStrings(withParents, culture);
}
