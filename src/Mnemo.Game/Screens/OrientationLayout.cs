using System.Numerics;
using Mnemo.Game.Grid;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// Lays the main scene out for the window's shape. A portrait window shows the scene as it was built.
/// A landscape window gets a 1920 × 1080 canvas: the grid fills the height on the left, the header,
/// lives, score, tap counter, power-ups and buttons stand in a column on the right, the start screen
/// and the sign-in choice use the two sides, the game-over screen stands in the middle, and panels
/// and dialogs are shown smaller so that they fit the height. The step moves only where things stand (never what they do), follows every resize at
/// once, mid-game included, and puts each object back exactly when the window turns portrait again.
/// The grid container itself is left to the level-start slide: its parent moves and scales instead.
/// </summary>
public sealed class OrientationLayout : Script
{
    /// <summary>How much smaller panels and dialogs are shown in landscape, so that the tallest fits the height.</summary>
    public const float PanelScale = 0.64f;

    /// <summary>The grid's scale in landscape: its 850 units fill most of the 1080 of the height.</summary>
    public const float GridScale = 1.18f;

    /// <summary>The distance between the menu's round buttons in landscape.</summary>
    private const float MenuSpacing = 165f;

    /// <summary>Where the grid's centre stands in landscape.</summary>
    public static readonly Vector2 GridCentre = new(-420, 0);

    /// <summary>The right-hand column's objects and the two screens' sides: where each stands in landscape, in canvas units.</summary>
    private static readonly (string Name, float X, float Y)[] Places =
    [
        ("title", -420, 230),
        ("tapToStart", 540, -190),
        ("startBest", 540, -75),
        ("MoneyHeader", 540, -470),
        ("HeaderShop", 570, -470),
        ("saveIndicator", 540, -375),
        ("StopButton", 880, -350),
        ("mouseCheck", 540, 140),
        ("ShopView", 540, 360),
        // The result and what to do next stand in one column at the centre: the caption, the final
        // score with its lines (the best, the coins earned, whether it was verified), then the
        // restart control and the round buttons, which the start screen keeps in its own column.
        ("GameOverText", 0, -440),
        ("FinalScoreText", 0, -175),
        ("reStartBtn", 0, 230),
        ("howToPlay", -420, 90),
    ];

    /// <summary>The round buttons' row on the start screen (in the right-hand column) and on the game-over one (under the result).</summary>
    private static readonly Vector2 StartMenuPlace = new(540, 60);
    private static readonly Vector2 GameOverMenuPlace = new(0, 410);

    /// <summary>The play screen's own objects, which scale with the grid: where each stands in landscape.</summary>
    private static readonly (string Name, float X, float Y)[] PlayPlaces =
    [
        ("scoreCaption", 540, -255),
        ("AllCount", 540, -160),
        ("Life1", 190, -350),
        ("Life2", 285, -350),
        ("Life3", 380, -350),
        ("LifeText", 380, -290),
        ("countText", 540, 40),
    ];

    /// <summary>
    /// The sign-in choice, at full size across the wide canvas: the title and its line on the left,
    /// the choices on the right (relative to the sign-in screen, which covers the canvas).
    /// </summary>
    private static readonly (string Name, float X, float Y)[] LoginPlaces =
    [
        ("loginTitle", -440, -110),
        ("loginInfo", -440, 90),
        ("ServicesLogin", 460, -120),
        ("GuestLogin", 460, 70),
        ("ServicesLogout", 460, 240),
        ("LoginING", 460, 400),
    ];

    /// <summary>The header's parts, along its row (x relative to the header).</summary>
    private static readonly (string Name, float X, float Width)[] HeaderPlaces = [("userIcon", -365, 64), ("ID", -170, 300), ("coinPill", 250, 300)];

    private readonly Dictionary<SceneObject, (Vector3 Position, Vector3 Scale, Vector2 Size)> _portrait = new();
    private bool? _landscape;
    private bool? _menuUnderResult;
    private SceneObject? _fader;
    private Vector3? _gridHome;

    /// <summary>Whether the scene is laid out for a landscape window now.</summary>
    public bool IsLandscape => _landscape == true;

    protected override void OnFirstFrame()
    {
        // Read before any level-start slide has moved the grid from its place.
        _gridHome = Sequence()?.groupObject?.LocalPosition;
        Apply();
    }

    protected override void OnFrame() => Apply();

    /// <summary>
    /// The picture-set scene puts the main screens away, and this script with them: the camera goes back
    /// to the portrait canvas that scene is built on, and the layout is made again when the screens return.
    /// </summary>
    protected override void OnDisabled()
    {
        if (_landscape == true)
            ToPortrait();
        _landscape = null;
    }

    /// <summary>Lays the scene out again if the window has turned, and keeps a newly made fader covering the canvas.</summary>
    public void Apply()
    {
        var landscape = Engine.Camera.WindowIsLandscape && Engine.ActiveSceneName == MnemoGame.MainScene;
        if (landscape != _landscape)
        {
            _landscape = landscape;
            if (landscape)
                ToLandscape();
            else
                ToPortrait();
        }
        if (landscape)
        {
            CoverWithFader();
            PlaceMenu();
        }
    }

    /// <summary>The one row of round buttons serves both screens: it follows whichever is shown.</summary>
    private void PlaceMenu()
    {
        var underResult = UIManager.Instance?.GameOverText?.ActiveSelf == true;
        if (underResult == _menuUnderResult || UIManager.Instance?.menuButtons is not { } menu)
            return;
        _menuUnderResult = underResult;
        PlaceAt(menu, underResult ? GameOverMenuPlace : StartMenuPlace);
    }

    private void ToLandscape()
    {
        Engine.Camera.Canvas = Camera.LandscapeCanvasSize;
        var canvas = Owner;
        Resize(canvas, Camera.LandscapeCanvasSize);
        foreach (var root in canvas.Children)
        {
            switch (root.Name)
            {
                case "AllCanvas":
                    Resize(root, Camera.LandscapeCanvasSize);
                    break;
                case "loginCanvas":
                    PlaceLogin(root);
                    break;
                case "backdropPattern":
                    foreach (var spot in root.Children)
                    {
                        var p = Remember(spot).Position;
                        spot.LocalPosition = new Vector3(p.X * 1.75f, p.Y * 0.55f, p.Z);
                    }
                    break;
                default:
                    if (root.Size == Camera.CanvasSize && root.GetComponent<Platform.Ui.Panel>() is not null)
                        Resize(root, Camera.LandscapeCanvasSize); // the background
                    else if (root.Size == Camera.CanvasSize)
                        ShrinkPanel(root);
                    break;
            }
        }
        foreach (var (name, x, y) in Places)
        {
            if (Named(name) is { } o)
                PlaceAt(o, new Vector2(x, y));
        }
        if (Named("MoneyHeader") is { } header)
        {
            Resize(header, new Vector2(800, header.Size.Y));
            foreach (var (name, x, width) in HeaderPlaces)
            {
                if (header.FindChildExpected(name, this) is { } part)
                {
                    part.LocalPosition = Remember(part).Position with { X = x };
                    part.Size = part.Size with { X = width };
                }
            }
        }
        if (Named("menuButtons") is { } menu)
        {
            // Five round buttons in a row, closer together so that the row fits the column.
            for (var i = 0; i < menu.ChildCount; i++)
            {
                var b = menu.GetChild(i);
                b.LocalPosition = Remember(b).Position with { X = (i - (menu.ChildCount - 1) / 2f) * MenuSpacing };
            }
        }
        PlacePlayScreen();
    }

    private void PlaceLogin(SceneObject login)
    {
        Resize(login, Camera.LandscapeCanvasSize);
        foreach (var child in login.Children)
        {
            if (child.Size == Camera.CanvasSize)
                Resize(child, Camera.LandscapeCanvasSize); // the background
        }
        foreach (var (name, x, y) in LoginPlaces)
        {
            if (login.FindChildExpected(name, this) is { } o)
                o.LocalPosition = Remember(o).Position with { X = x, Y = y };
        }
    }

    /// <summary>
    /// The play screen moves and scales so that the grid, which it carries, fills the left; its other
    /// objects are placed in the right-hand column through the same scale.
    /// </summary>
    private void PlacePlayScreen()
    {
        var ui = UIManager.Instance;
        var play = ui?.gamePlay;
        var group = Sequence()?.groupObject;
        if (play is null || group is null)
            return;
        var home = _gridHome ?? group.LocalPosition;
        Remember(play);
        var origin = GridCentre - new Vector2(home.X, home.Y) * GridScale;
        play.WorldPosition = new Vector3(origin, 0);
        play.LocalScale = new Vector3(GridScale, GridScale, 1);
        foreach (var (name, x, y) in PlayPlaces)
        {
            if (play.FindChildExpected(name, this) is { } o)
            {
                Remember(o);
                o.LocalPosition = new Vector3((new Vector2(x, y) - origin) / GridScale, 0);
            }
        }
        // The slide between levels leaves past the right edge and comes back from beyond the left one.
        var half = Camera.LandscapeCanvasSize.X / 2;
        var reach = group.Size.X / 2 + 40;
        Sequence()?.SetSlideReach((half - origin.X) / GridScale + reach, (-half - origin.X) / GridScale - reach);
    }

    private void ToPortrait()
    {
        Engine.Camera.Canvas = Camera.CanvasSize;
        foreach (var (o, (position, scale, size)) in _portrait)
        {
            if (o.IsDestroyed)
                continue;
            o.LocalPosition = position;
            o.LocalScale = scale;
            o.Size = size;
        }
        _portrait.Clear();
        _menuUnderResult = null;
        Sequence()?.SetSlideReach(1000, -1368);
        if (_fader is { IsDestroyed: false } fader)
            fader.Size = Camera.CanvasSize;
        _fader = null;
    }

    /// <summary>A panel or dialog: shown smaller about the centre, its full-canvas backdrops grown to cover the wide canvas.</summary>
    private void ShrinkPanel(SceneObject root)
    {
        Remember(root);
        root.LocalScale = new Vector3(PanelScale, PanelScale, 1);
        var cover = Camera.LandscapeCanvasSize / PanelScale;
        CoverWide(root, cover);
        KeepInsideHeight(root, cover);
    }

    /// <summary>
    /// A full-screen panel's parts near its top or bottom edge (the ad's close button) would be shown
    /// smaller but still past the short height: each is moved in just far enough to stay in the window.
    /// </summary>
    private void KeepInsideHeight(SceneObject root, Vector2 cover)
    {
        const float margin = 16f;
        var half = Camera.LandscapeCanvasSize.Y / 2 - margin;
        foreach (var child in root.Children)
        {
            if (child.Size == cover)
                continue; // a backdrop, grown to cover already
            var rect = child.WorldRect;
            var shift = rect.Top < -half ? -half - rect.Top : rect.Bottom > half ? half - rect.Bottom : 0f;
            if (shift == 0f)
                continue;
            var p = Remember(child).Position;
            child.LocalPosition = p with { Y = p.Y + shift / PanelScale };
        }
    }

    /// <summary>
    /// Grows the full-canvas children to <paramref name="cover"/>, and theirs in turn: a backdrop can sit
    /// inside a full-canvas holder (the countdown's dimming does), and it must cover the width too.
    /// </summary>
    private void CoverWide(SceneObject parent, Vector2 cover)
    {
        foreach (var child in parent.Children)
        {
            if (child.Size != Camera.CanvasSize)
                continue;
            Resize(child, cover);
            CoverWide(child, cover);
        }
    }

    /// <summary>Each scene load makes a new fader; it must cover the whole canvas too.</summary>
    private void CoverWithFader()
    {
        if (_fader is { IsDestroyed: false })
            return;
        _fader = null;
        var objects = Engine.AllObjects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Parent is null && o.Name == nameof(SceneFader))
            {
                _fader = o;
                o.Size = Camera.LandscapeCanvasSize;
                return;
            }
        }
    }

    private void PlaceAt(SceneObject o, Vector2 world)
    {
        Remember(o);
        var parent = o.Parent?.WorldPosition ?? Vector3.Zero;
        o.LocalPosition = new Vector3(world.X - parent.X, world.Y - parent.Y, o.LocalPosition.Z);
    }

    private void Resize(SceneObject o, Vector2 size)
    {
        Remember(o);
        o.Size = size;
    }

    private (Vector3 Position, Vector3 Scale, Vector2 Size) Remember(SceneObject o)
    {
        if (!_portrait.TryGetValue(o, out var saved))
        {
            saved = (o.LocalPosition, o.LocalScale, o.Size);
            _portrait[o] = saved;
        }
        return saved;
    }

    /// <summary>The first object of that name under the canvas, shown or not; null if the scene has none.</summary>
    // Every name placed here is one the scene builder gives: one that finds nothing is a fault, reported.
    private SceneObject? Named(string name)
    {
        var found = FindUnder(Owner, name);
        if (found is null)
            Engine.LookupFailed("object under the canvas named", name, this);
        return found;
    }

    private static SceneObject? FindUnder(SceneObject root, string name)
    {
        foreach (var c in root.Children)
        {
            if (c.Name == name)
                return c;
            if (FindUnder(c, name) is { } found)
                return found;
        }
        return null;
    }

    private static PickRandom? Sequence() => Flow.GameManager.Instance?.pickRandom;
}
