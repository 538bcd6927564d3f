using Mnemo.AssetGen.Imaging;
using Mnemo.AssetGen.Pictures;

namespace Mnemo.AssetGen;

/// <summary>Pictures laid out on the game's background colour, to judge them side by side.</summary>
public static class ContactSheet
{
    /// <summary>Writes sheets into <paramref name="folder"/>: tiles at full size, tiles at about on-screen size, the rest.</summary>
    public static void WriteAll(string folder, IReadOnlyList<(string Path, Canvas Canvas)> pictures)
    {
        Directory.CreateDirectory(folder);
        var tiles = pictures.Where(p => p.Path.StartsWith("numberImage", StringComparison.Ordinal)).Select(p => p.Canvas).ToList();
        var others = pictures.Where(p => !p.Path.StartsWith("numberImage", StringComparison.Ordinal)).Select(p => p.Canvas).ToList();
        File.WriteAllBytes(Path.Combine(folder, "tiles-full.png"), PngEncoder.Encode(Grid(tiles, 10, 200, null)));
        File.WriteAllBytes(Path.Combine(folder, "tiles-small.png"), PngEncoder.Encode(Grid(tiles, 19, 80, 70)));
        File.WriteAllBytes(Path.Combine(folder, "others.png"), PngEncoder.Encode(Grid(others, 8, 200, null)));
    }

    /// <summary>A grid of cells; a row break follows every 19 tiles so that each skin starts a row.</summary>
    private static Canvas Grid(IReadOnlyList<Canvas> pictures, int columns, int cell, int? scaleTo)
    {
        var slots = new List<(Canvas Pic, int Col, int Row)>();
        var row = 0;
        var col = 0;
        for (var i = 0; i < pictures.Count; i++)
        {
            if (col == columns || (i > 0 && i % 19 == 0 && pictures[i].Width == Tile.Size))
            {
                col = 0;
                row++;
            }

            var pic = pictures[i];
            if (scaleTo is int s)
            {
                pic = pic.Downscale(s, s);
            }
            else if (pic.Width > cell - 8)
            {
                pic = pic.Downscale(cell - 8, cell - 8);
            }

            slots.Add((pic, col, row));
            col++;
        }

        var sheet = new Canvas(columns * cell, (row + 1) * cell);
        sheet.Fill(Sdf.Rect(sheet.Centre, sheet.Centre), Palette.Background);
        foreach (var (pic, c, r) in slots)
        {
            sheet.Draw(pic, c * cell + (cell - pic.Width) / 2, r * cell + (cell - pic.Height) / 2);
        }

        return sheet;
    }
}
