using System.Numerics;

namespace Mnemo.Platform.Core;

/// <summary>An axis-aligned rectangle in canvas units, by its centre and its size.</summary>
public readonly record struct RectF(Vector2 Center, Vector2 Size)
{
    public float Left => Center.X - Size.X / 2;
    public float Right => Center.X + Size.X / 2;
    public float Top => Center.Y - Size.Y / 2;
    public float Bottom => Center.Y + Size.Y / 2;

    public bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Top && p.Y <= Bottom;
}
