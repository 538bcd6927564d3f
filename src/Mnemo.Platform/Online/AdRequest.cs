namespace Mnemo.Platform.Online;

/// <summary>An ad request, naming the test devices if any.</summary>
public sealed record AdRequest(IReadOnlyList<string> TestDevices)
{
    public static AdRequest Plain { get; } = new(Array.Empty<string>());
}
