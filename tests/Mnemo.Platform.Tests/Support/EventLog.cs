namespace Mnemo.Platform.Tests.Support;

/// <summary>What the scripts of one test did, in the order they did it.</summary>
internal sealed class EventLog
{
    private readonly List<string> _entries = new();

    public IReadOnlyList<string> Entries => _entries;

    public void Add(string entry) => _entries.Add(entry);

    /// <summary>The entries so far, and a fresh start for the next step of the test.</summary>
    public string[] Take()
    {
        var taken = _entries.ToArray();
        _entries.Clear();
        return taken;
    }

    /// <summary>The entries of one object ("name:..."), without the name.</summary>
    public string[] Of(string objectName) =>
        _entries.Where(e => e.StartsWith(objectName + ":", StringComparison.Ordinal))
            .Select(e => e[(objectName.Length + 1)..])
            .ToArray();
}
