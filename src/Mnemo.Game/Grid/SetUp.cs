using System.Numerics;
using Mnemo.Platform.Core;
using Mnemo.Platform.Physics;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Grid;

/// <summary>Builds the 6 × 6 grid once, on its first frame: 36 face-down clones of the tile template.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Its fields keep the names the game's design gives them.")]
public sealed class SetUp : Script
{
    /// <summary>
    /// CheckHit ignores a tap on an object without this tag, and PickRandom gathers its tiles by
    /// it.
    /// </summary>
    public const string TileTag = "FocusGameObject";
    public const int TileCount = 36;

    /// <summary>The tiles' object names, "tile0" to "tile35", made once: a script's taps look tiles up by them.</summary>
    public static readonly IReadOnlyList<string> TileNames = [.. Enumerable.Range(0, TileCount).Select(i => "tile" + i)];

    /// <summary>The tile template, set in the scene.</summary>
    internal SceneObject? pics;

    /// <summary>The tiles' geometry, pictures and colours, handed over by the scene.</summary>
    public GridTuning Tuning { get; set; } = new();

    /// <summary>The sequence that presents the tiles (with the judge beside it), handed over by the scene.</summary>
    public PickRandom? Sequence { get; set; }

    /// <summary>The number of tiles, 36 once the grid is built.</summary>
    public int numberOfPics;

    protected override void OnFirstFrame()
    {
        var tuning = Tuning;
        var layout = Owner.GetRequiredComponent<GridLayout>();
        var edge = tuning.EdgeSize;
        var gap = tuning.Space;
        layout.Spacing = new Vector2(gap, gap);
        numberOfPics = TileCount;
        layout.ConstraintCount = 6;
        var cell = (edge - 2 * gap) / 3;
        layout.CellSize = new Vector2(cell, cell);
        if (pics is null)
            return;
        for (var i = 0; i < TileCount; i++)
        {
            var tile = Engine.Instantiate(pics, Owner);
            tile.Name = TileNames[i];
            var image = tile.GetRequiredComponent<Image>();
            image.Picture = tuning.BackPicture;
            image.Color = tuning.BackColor;
            tile.LocalScale = Vector3.One;
            var changePic = tile.GetComponent<ChangePic>();
            if (changePic is not null)
            {
                changePic.TileIndex = i;
                (changePic.Tuning, changePic.Sequence, changePic.Judge) = (tuning, Sequence, Sequence?.GetComponent<CheckHit>());
            }
        }
        var tiles = Engine.FindAllWithTag(TileTag);
        for (var i = 0; i < tiles.Length && i < TileCount; i++)
        {
            var box = tiles[i].GetComponent<BoxCollider>();
            if (box is not null)
                box.Size = new Vector2(cell, cell);
        }
        layout.Apply();
    }
}
