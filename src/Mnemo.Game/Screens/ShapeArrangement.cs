using System.Numerics;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// Where the main scene's objects stand in a window that is not portrait, in canvas units: one
/// arrangement for a wide window (16:9), one for a nearly square one (5:4, 4:3). Both canvases are
/// 1080 high, so panels and dialogs are shown at one scale in both; the square one is narrower, so
/// its columns are narrower and some things are shown a little smaller or narrowed.
/// </summary>
internal sealed class ShapeArrangement
{
    /// <summary>How much smaller panels and dialogs are shown, so that the tallest fits the 1080 of the height.</summary>
    public const float PanelScale = 0.64f;

    public required Vector2 Canvas { get; init; }

    /// <summary>Where the grid's centre stands, and its scale (its 850 units at 1 fill most of the height at about 1.2).</summary>
    public required Vector2 GridCentre { get; init; }
    public required float GridScale { get; init; }

    /// <summary>The objects under the canvas placed in the window: where each stands (its centre, in canvas units).</summary>
    public required (string Name, float X, float Y)[] Places { get; init; }

    /// <summary>Objects shown smaller (or larger) than built.</summary>
    public (string Name, float Scale)[] Scales { get; init; } = [];

    /// <summary>Labels set in another type size than built.</summary>
    public (string Name, float Size)[] TextSizes { get; init; } = [];

    /// <summary>Objects made narrower than built, their parts kept at their edges (see <see cref="OrientationLayout"/>).</summary>
    public (string Name, float Width)[] Narrowed { get; init; } = [];

    /// <summary>The round buttons' row: on the start screen, and on the game-over one (under the result), with its scale there.</summary>
    public required (Vector2 At, float Scale) StartMenu { get; init; }
    public required (Vector2 At, float Scale) GameOverMenu { get; init; }

    /// <summary>The distance between the round buttons (at the row's scale 1).</summary>
    public required float MenuSpacing { get; init; }

    /// <summary>The power-up bar: on the start screen and in play, with its scale.</summary>
    public required (Vector2 At, float Scale) StartShopView { get; init; }
    public required (Vector2 At, float Scale) PlayShopView { get; init; }

    /// <summary>The play screen's own objects, which scale with the grid: where each stands.</summary>
    public required (string Name, float X, float Y)[] PlayPlaces { get; init; }

    /// <summary>The sign-in choice's parts (relative to the sign-in screen, which covers the canvas).</summary>
    public required (string Name, float X, float Y)[] LoginPlaces { get; init; }

    /// <summary>Where the signing-in line stands (at the choices' x): under the guest choice, or under the sign-out one while that is shown.</summary>
    public required float LoginStatusY { get; init; }
    public required float LoginStatusUnderSignOutY { get; init; }

    /// <summary>The header's width, and its parts along its row (x relative to the header).</summary>
    public required float HeaderWidth { get; init; }
    public required (string Name, float X, float Width)[] HeaderParts { get; init; }

    /// <summary>How the backdrop's scattered tiles spread: their portrait places stretched by this.</summary>
    public required Vector2 BackdropStretch { get; init; }

    /// <summary>
    /// A wide window: the grid fills the height on the left, the header, lives, score, tap counter,
    /// power-ups and buttons stand in a column on the right; the start screen and the sign-in choice
    /// use the two sides, the game-over screen stands in the middle.
    /// </summary>
    public static readonly ShapeArrangement Wide = new()
    {
        Canvas = Camera.LandscapeCanvasSize,
        GridCentre = new Vector2(-420, 0),
        GridScale = 1.18f,
        Places =
        [
            ("title", -420, 230),
            ("tapToStart", 540, -190),
            ("startBest", 540, -75),
            ("MoneyHeader", 540, -470),
            ("HeaderShop", 570, -470),
            ("saveIndicator", 540, -375),
            ("StopButton", 880, -350),
            ("mouseCheck", 540, 140),
            // The result and what to do next stand in one column at the centre: the caption, the final
            // score with its lines (the best, the coins earned, whether it was verified), then the
            // restart control and the round buttons, clear of the window's top and bottom edges.
            ("GameOverText", 0, -430),
            ("FinalScoreText", 0, -175),
            ("reStartBtn", 0, 200),
            ("howToPlay", -420, 90),
        ],
        Scales = [("FinalScoreText", 0.9f)],
        StartMenu = (new Vector2(540, 60), 1f),
        GameOverMenu = (new Vector2(0, 370), 1f),
        MenuSpacing = 165,
        StartShopView = (new Vector2(540, 360), 1f),
        PlayShopView = (new Vector2(540, 360), 1f),
        PlayPlaces =
        [
            ("scoreCaption", 540, -255),
            ("AllCount", 540, -160),
            ("Life1", 190, -350),
            ("Life2", 285, -350),
            ("Life3", 380, -350),
            ("LifeText", 380, -290),
            ("countText", 540, 40),
        ],
        // The title and its line on the left, the choices on the right, at full size across the canvas.
        LoginPlaces =
        [
            ("loginTitle", -440, -110),
            ("loginInfo", -440, 90),
            ("ServicesLogin", 460, -120),
            ("GuestLogin", 460, 70),
            ("ServicesLogout", 460, 240),
        ],
        LoginStatusY = 230,
        LoginStatusUnderSignOutY = 350,
        HeaderWidth = 800,
        HeaderParts = [("userIcon", -365, 64), ("ID", -170, 300), ("coinPill", 250, 300)],
        BackdropStretch = new Vector2(1.75f, 0.55f),
    };

    /// <summary>
    /// A nearly square window: the header runs along the top; below it, the start screen keeps the
    /// title and its tiles on the left and the start control, the round buttons and the power-ups on
    /// the right, and play keeps the grid on the left and the lives, score, counter and power-ups
    /// on the right. The sign-in choice and the game-over column stand as in a wide window, narrower.
    /// </summary>
    public static readonly ShapeArrangement Square = new()
    {
        Canvas = Camera.SquareCanvasSize,
        GridCentre = new Vector2(-250, 60),
        GridScale = 1f,
        Places =
        [
            ("title", -340, 280),
            ("tapToStart", 350, -200),
            ("startBest", 350, -80),
            ("MoneyHeader", 0, -470),
            ("HeaderShop", 270, -470),
            ("saveIndicator", 350, -375),
            ("StopButton", 625, -345),
            ("mouseCheck", 445, 130),
            ("GameOverText", 0, -430),
            ("FinalScoreText", 0, -175),
            ("reStartBtn", 0, 200),
            ("howToPlay", 0, 100),
        ],
        Scales = [("FinalScoreText", 0.9f), ("title", 0.8f)],
        // The status line pops by its scale: it is set in a smaller type instead, to fit the column.
        TextSizes = [("mouseCheck", 30)],
        Narrowed = [("tapToStart", 600), ("ServicesLogin", 600), ("GuestLogin", 600)],
        StartMenu = (new Vector2(355, 70), 0.75f),
        GameOverMenu = (new Vector2(0, 370), 1f),
        MenuSpacing = 165,
        StartShopView = (new Vector2(350, 360), 0.8f),
        PlayShopView = (new Vector2(445, 355), 0.64f),
        PlayPlaces =
        [
            ("scoreCaption", 445, -245),
            ("AllCount", 445, -150),
            ("Life1", 250, -345),
            ("Life2", 345, -345),
            ("Life3", 440, -345),
            ("LifeText", 440, -285),
            ("countText", 445, 40),
        ],
        LoginPlaces =
        [
            ("loginTitle", -340, -110),
            ("loginInfo", -340, 90),
            ("ServicesLogin", 350, -120),
            ("GuestLogin", 350, 70),
            ("ServicesLogout", 350, 240),
        ],
        LoginStatusY = 230,
        LoginStatusUnderSignOutY = 350,
        HeaderWidth = 1320,
        HeaderParts = [("userIcon", -620, 64), ("ID", -425, 300), ("coinPill", 490, 300)],
        BackdropStretch = new Vector2(1.3f, 0.55f),
    };

    public static ShapeArrangement? For(WindowShape shape) => shape switch
    {
        WindowShape.Wide => Wide,
        WindowShape.Square => Square,
        _ => null,
    };
}
