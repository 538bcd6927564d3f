namespace Mnemo.Platform.Online;

/// <summary>The reward an ad announces.</summary>
public sealed record AdReward(string Type, double Amount);
