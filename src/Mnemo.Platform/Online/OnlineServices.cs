namespace Mnemo.Platform.Online;

/// <summary>The online services the game uses, handed to it by the program.</summary>
public sealed record OnlineServices(IGameServices GameServices, ICloudAuth Auth, ICloudDatabase Database, IRewardedAds Ads);
