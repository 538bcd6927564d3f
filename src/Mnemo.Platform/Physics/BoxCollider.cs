using System.Numerics;
using Mnemo.Platform.Core;

namespace Mnemo.Platform.Physics;

/// <summary>A box-shaped 2D tap area centred on its object, scaled with it.</summary>
public sealed class BoxCollider : Component
{
    public Vector2 Size { get; set; } = new(100, 100);

    public RectF WorldBounds
    {
        get
        {
            var p = Owner.WorldPosition;
            var s = Owner.WorldScale;
            return new RectF(new Vector2(p.X, p.Y), new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y)));
        }
    }
}
