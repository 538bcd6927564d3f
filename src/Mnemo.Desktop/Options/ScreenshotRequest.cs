namespace Mnemo.Desktop.Options;

/// <summary>Save frame <paramref name="Frame"/> (the first frame is 1) as a PNG file at <paramref name="Path"/>.</summary>
public sealed record ScreenshotRequest(int Frame, string Path);
