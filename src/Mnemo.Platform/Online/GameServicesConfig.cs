namespace Mnemo.Platform.Online;

/// <summary>Options the game passes when it sets up the game-services client.</summary>
public sealed record GameServicesConfig(bool EnableSavedGames, bool RequestServerAuthCode, bool ForceRefresh);
