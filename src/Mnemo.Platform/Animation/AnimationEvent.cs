namespace Mnemo.Platform.Animation;

/// <summary>One event of a clip at <see cref="Time"/>: a delegate bound when the scene was built, or a method name.</summary>
public readonly record struct AnimationEvent(float Time, string? Method, Action? Call);
