namespace Mnemo.Game;

/// <summary>The game's settings that are not part of its data: store link, package id. Bound from configuration section "Game".</summary>
public sealed class GameSettings
{
    /// <summary>The game's package id at the app store.</summary>
    public string PackageId { get; set; } = "app.mnemo.game";

    /// <summary>The store page that the rate actions open; "{0}" is replaced by the package id.</summary>
    public string StoreLink { get; set; } = "https://store.example.com/apps/details?id={0}";

    /// <summary>The leaderboard id that scores go to.</summary>
    public string LeaderboardId { get; set; } = "leaderboard_main_local";

    public string AdAppId { get; set; } = "local-app";
    public string AdUnitId { get; set; } = "local-rewarded";
    public bool AdTestMode { get; set; }
    public string AdTestDevice { get; set; } = "";
    public string AdSampleUnitId { get; set; } = "sample-rewarded";

    /// <summary>The store link with the package id filled in.</summary>
    public string StoreUrl => StoreLink.Replace("{0}", Uri.EscapeDataString(PackageId), StringComparison.Ordinal);
}
