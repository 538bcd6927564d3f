using System.Numerics;
using Mnemo.Platform.Core;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Tests.Support;
using Mnemo.Platform.Ui;

namespace Mnemo.Platform.Tests;

/// <summary>The board's grid: 6 × 6 cells of (420 − 2 × 10) / 3 units, left to right, top to bottom, centred.</summary>
public sealed class GridLayoutTests
{
    private const float Cell = (420f - 2 * 10f) / 3f;
    private const float Tolerance = 1e-3f;
    private static readonly Vector2 Centre = new(30, -40);

    [Theory]
    [InlineData(10f, 850f)]
    [InlineData(0f, 800f)]
    public void Thirty_six_tiles_fill_a_centred_block_row_by_row_with_the_spacing_between_them(float spacing, float block)
    {
        using var host = Build(spacing);
        host.Run();
        var tiles = Tiles(host);

        Assert.Equal(133.3333f, Cell, Tolerance);
        foreach (var t in tiles)
        {
            Assert.Equal(Cell, t.WorldRect.Size.X, Tolerance);
            Assert.Equal(Cell, t.WorldRect.Size.Y, Tolerance);
        }

        // The block, centred on the layout's object.
        Assert.Equal(Centre.X - block / 2, tiles.Min(t => t.WorldRect.Left), Tolerance);
        Assert.Equal(Centre.X + block / 2, tiles.Max(t => t.WorldRect.Right), Tolerance);
        Assert.Equal(Centre.Y - block / 2, tiles.Min(t => t.WorldRect.Top), Tolerance);
        Assert.Equal(Centre.Y + block / 2, tiles.Max(t => t.WorldRect.Bottom), Tolerance);
        Assert.Equal(new Vector2(block, block), host.Object("Grid").GetRequiredComponent<GridLayout>().Extent(36));

        // Tile 0 top left, tile 5 top right, tile 6 starts the second row (y grows downwards).
        Assert.Equal(Centre.X - block / 2, tiles[0].WorldRect.Left, Tolerance);
        Assert.Equal(Centre.Y - block / 2, tiles[0].WorldRect.Top, Tolerance);
        Assert.Equal(Centre.X + block / 2, tiles[5].WorldRect.Right, Tolerance);
        Assert.Equal(Centre.Y + block / 2, tiles[35].WorldRect.Bottom, Tolerance);
        for (var k = 0; k < 36; k++)
        {
            var r = tiles[k].WorldRect;
            if (k % 6 < 5)
            {
                var right = tiles[k + 1].WorldRect;
                Assert.Equal(spacing, right.Left - r.Right, Tolerance);
                Assert.Equal(r.Top, right.Top, Tolerance);
            }
            if (k < 30)
            {
                var below = tiles[k + 6].WorldRect;
                Assert.Equal(spacing, below.Top - r.Bottom, Tolerance);
                Assert.Equal(r.Left, below.Left, Tolerance);
            }
        }
    }

    [Fact]
    public void Inactive_tiles_are_skipped_and_the_next_ones_move_up_into_their_cells()
    {
        using var host = Build(10f);
        host.Run();
        var tiles = Tiles(host);
        var cells = tiles.Select(t => t.WorldRect).ToArray();

        tiles[0].SetActive(false);
        tiles[7].SetActive(false);
        host.Run();

        Assert.Equal(cells[0], tiles[1].WorldRect);   // the first active tile takes the first cell
        Assert.Equal(cells[5], tiles[6].WorldRect);
        Assert.Equal(cells[6], tiles[8].WorldRect);   // tile 7 is skipped too
        Assert.Equal(cells[33], tiles[35].WorldRect);
    }

    private static HeadlessHost Build(float spacing) => TestScenes.Start(e =>
    {
        var grid = e.CreateObject("Grid");
        grid.LocalPosition = new Vector3(Centre, 0);
        var layout = grid.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(Cell, Cell);
        layout.Spacing = new Vector2(spacing, spacing);
        layout.ConstraintCount = 6;
        for (var k = 0; k < 36; k++)
            e.CreateObject($"Tile{k}", grid);
    });

    private static SceneObject[] Tiles(HeadlessHost host) => host.Object("Grid").Children.ToArray();
}
