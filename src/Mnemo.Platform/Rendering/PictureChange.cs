namespace Mnemo.Platform.Rendering;

/// <summary>How a frame's picture differs from the one drawn before it.</summary>
public enum PictureChange
{
    /// <summary>Call for call the same.</summary>
    None,

    /// <summary>Only calls that draw decorations differ.</summary>
    Decoration,

    /// <summary>Anything else: a call added or taken away, or a call of something that is not a decoration.</summary>
    Whole,
}
