using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;

namespace Mnemo.Game.Grid;

/// <summary>
/// What the grid's scripts read at the moment of use: the grid's geometry, the presentation's
/// timings, the tiles' pictures and colours, and the spark of a correct tap. One per game, owned by
/// the game manager (whose fields of the design's names forward to it) and handed to the grid's
/// scripts by the scene, so that the grid never looks the game manager up.
/// </summary>
public sealed class GridTuning
{
    /// <summary>The grid's edge, in canvas units.</summary>
    public float EdgeSize { get; set; } = 420;

    /// <summary>The gap between two tiles.</summary>
    public float Space { get; set; } = 10;

    /// <summary>The level-start slide's time, out and back in together.</summary>
    public float DisappearTime { get; set; } = 0.8f;

    /// <summary>The wait before each tile of a presentation shows.</summary>
    public float AppearAfter { get; set; } = 0.8f;

    /// <summary>How long a shown or tapped tile keeps its picture.</summary>
    public float ChangePicAfter { get; set; } = 1f;

    /// <summary>The wait between a level's last tap and the next level's slide.</summary>
    public float ResetLevel { get; set; } = 0.4f;

    public Color4 WrongColor { get; set; } = Color4.Red;

    /// <summary>The tiles' back, shown face down, and its tint.</summary>
    public Picture? BackPicture { get; set; }

    public Color4 BackColor { get; set; } = Color4.White;

    /// <summary>The tint of a tile that shows its picture.</summary>
    public Color4 OpenedColor { get; set; } = Color4.White;

    /// <summary>The active picture set: entry k is shown for position k of the sequence.</summary>
    public List<Picture?> Pictures { get; } = new();

    /// <summary>The spark shown where a correct tap landed.</summary>
    public SceneObject? Particle { get; set; }

    /// <summary>Picture k of the active set; past the set's end the numbers start again (k mod 19).</summary>
    public Picture? PictureFor(int k) => Pictures.Count == 0 || k < 0 ? null : Pictures[k % Pictures.Count];
}
