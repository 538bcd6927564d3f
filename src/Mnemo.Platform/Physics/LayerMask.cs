namespace Mnemo.Platform.Physics;

/// <summary>Helpers for 32-bit masks of collider layers.</summary>
public static class LayerMask
{
    public const int Everything = -1;

    public static int Of(params int[] layers)
    {
        var mask = 0;
        foreach (var l in layers)
            mask |= 1 << l;
        return mask;
    }
}
