namespace Mnemo.Platform.Animation;

/// <summary>What an animation track sets on its object.</summary>
public enum TrackProperty
{
    PositionX,
    PositionY,
    /// <summary>Uniform scale of x and y.</summary>
    Scale,
    RotationZ,
    Opacity,
    /// <summary>The active flag: on above 0.5. Stepped, never blended.</summary>
    Active,
}
