using System.Numerics;
using Mnemo.Platform.Core;

namespace Mnemo.Platform.Ui;

/// <summary>
/// Places the active children in cells, left to right and top to bottom, a fixed number per row,
/// the whole block centred in the layout's object. Each child gets the cell's size.
/// </summary>
public sealed class GridLayout : Component, ILayout
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }

    /// <summary>Cells per row.</summary>
    public int ConstraintCount { get; set; } = 1;

    /// <summary>The width and height of the block of <paramref name="count"/> cells.</summary>
    public Vector2 Extent(int count)
    {
        if (count <= 0)
            return Vector2.Zero;
        var cols = Math.Min(count, Math.Max(1, ConstraintCount));
        var rows = (count + cols - 1) / cols;
        return new Vector2(cols * CellSize.X + (cols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
    }

    public void Apply()
    {
        var children = Owner.Children;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && !children[i].IsDestroyed)
                count++;
        if (count == 0)
            return;
        var cols = Math.Min(count, Math.Max(1, ConstraintCount));
        var extent = Extent(count);
        var k = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed)
                continue;
            var col = k % cols;
            var row = k / cols;
            var x = -extent.X / 2 + CellSize.X / 2 + col * (CellSize.X + Spacing.X);
            var y = -extent.Y / 2 + CellSize.Y / 2 + row * (CellSize.Y + Spacing.Y);
            child.LocalPosition = new Vector3(x, y, child.LocalPosition.Z);
            child.Size = CellSize;
            k++;
        }
    }
}
