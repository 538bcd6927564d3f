namespace Mnemo.Platform.Replay;

/// <summary>The engine's clock at one moment, so that a replay runs on exactly the same game times.</summary>
public readonly record struct GameClock(double Now, double UnscaledNow, float DeltaTime, float UnscaledDeltaTime, int Frame, float TimeScale);
