using System.Numerics;
using Mnemo.Game.Grid;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// Lays the main scene out for the window's shape. A portrait window shows the scene as it was built.
/// A wide or nearly square window gets a canvas of its own shape, 1080 high, and the scene is arranged
/// on it (<see cref="ShapeArrangement"/>): the grid fills the height on the left with the score and
/// buttons beside it, and panels and dialogs are shown smaller so that they fit the height. The step
/// moves only where things stand (never what they do), follows every resize at once, mid-game
/// included, and puts each object back exactly when the window turns portrait again.
/// The grid container itself is left to the level-start slide: its parent moves and scales instead.
/// </summary>
public sealed class OrientationLayout : Script
{
    private readonly Dictionary<SceneObject, (Vector3 Position, Vector3 Scale, Vector2 Size)> _portrait = new();
    private readonly Dictionary<Platform.Ui.Label, float> _portraitTextSizes = new();
    private ShapeArrangement? _arranged;
    private bool _laidOut;
    private (bool UnderResult, bool InPlay, bool SignOutShown)? _following;
    private SceneObject? _fader;
    private SceneObject? _signOut;
    private SceneObject? _loginStatus;
    private Vector3? _gridHome;

    /// <summary>Whether the scene is laid out for a window that is not portrait now.</summary>
    public bool IsLandscape => _arranged is not null;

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
        if (_arranged is not null)
            ToPortrait();
        _arranged = null;
        _laidOut = false;
    }

    /// <summary>Lays the scene out again if the window has changed shape, and keeps a newly made fader covering the canvas.</summary>
    public void Apply()
    {
        var arrangement = Engine.ActiveSceneName == MnemoGame.MainScene ? ShapeArrangement.For(Engine.Camera.Shape) : null;
        if (!_laidOut || arrangement != _arranged)
        {
            if (_arranged is not null || arrangement is null)
                ToPortrait();
            _arranged = arrangement;
            _laidOut = true;
            if (arrangement is not null)
                Arrange(arrangement);
        }
        if (arrangement is not null)
        {
            CoverWithFader(arrangement.Canvas);
            PlaceFollowing(arrangement);
        }
    }

    /// <summary>
    /// What serves more than one screen follows whichever is shown: the row of round buttons (the start
    /// screen's and the game over's), the power-up bar (the start screen's and play's), and the
    /// signing-in line (under the last choice shown).
    /// </summary>
    private void PlaceFollowing(ShapeArrangement a)
    {
        var ui = UIManager.Instance;
        (bool UnderResult, bool InPlay, bool SignOutShown) now =
            (ui?.GameOverText?.ActiveSelf == true, ui?.gamePlay?.ActiveSelf == true, _signOut?.ActiveSelf == true);
        if (now == _following)
            return;
        _following = now;
        if (ui?.menuButtons is { } menu)
            PlaceScaled(menu, now.UnderResult ? a.GameOverMenu : a.StartMenu);
        if (ui?.ShopView is { } bar)
            PlaceScaled(bar, now.InPlay ? a.PlayShopView : a.StartShopView);
        if (_loginStatus is { IsDestroyed: false } status)
        {
            var x = a.LoginPlaces.First(p => p.Name == "GuestLogin").X;
            status.LocalPosition = Remember(status).Position with { X = x, Y = now.SignOutShown ? a.LoginStatusUnderSignOutY : a.LoginStatusY };
        }
    }

    private void PlaceScaled(SceneObject o, (Vector2 At, float Scale) place)
    {
        PlaceAt(o, place.At);
        o.LocalScale = new Vector3(place.Scale, place.Scale, 1);
    }

    private void Arrange(ShapeArrangement a)
    {
        Engine.Camera.Canvas = a.Canvas;
        var canvas = Owner;
        Resize(canvas, a.Canvas);
        foreach (var root in canvas.Children)
        {
            switch (root.Name)
            {
                case "AllCanvas":
                    Resize(root, a.Canvas);
                    break;
                case "loginCanvas":
                    PlaceLogin(root, a);
                    break;
                case "backdropPattern":
                    foreach (var spot in root.Children)
                    {
                        var p = Remember(spot).Position;
                        spot.LocalPosition = new Vector3(p.X * a.BackdropStretch.X, p.Y * a.BackdropStretch.Y, p.Z);
                    }
                    break;
                default:
                    if (root.Size == Camera.CanvasSize && root.GetComponent<Platform.Ui.Panel>() is not null)
                        Resize(root, a.Canvas); // the background
                    else if (root.Size == Camera.CanvasSize)
                        ShrinkPanel(root, a.Canvas);
                    break;
            }
        }
        foreach (var (name, width) in a.Narrowed)
        {
            if (Named(name) is { } o)
                Narrow(o, width);
        }
        foreach (var (name, x, y) in a.Places)
        {
            if (Named(name) is { } o)
                PlaceAt(o, new Vector2(x, y));
        }
        foreach (var (name, scale) in a.Scales)
        {
            if (Named(name) is { } o)
            {
                Remember(o);
                o.LocalScale = new Vector3(scale, scale, 1);
            }
        }
        foreach (var (name, size) in a.TextSizes)
        {
            if (Named(name)?.GetComponent<Platform.Ui.Label>() is { } label)
            {
                _portraitTextSizes.TryAdd(label, label.FontSize);
                label.FontSize = size;
            }
        }
        if (Named("MoneyHeader") is { } header)
        {
            Resize(header, new Vector2(a.HeaderWidth, header.Size.Y));
            foreach (var (name, x, width) in a.HeaderParts)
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
                b.LocalPosition = Remember(b).Position with { X = (i - (menu.ChildCount - 1) / 2f) * a.MenuSpacing };
            }
        }
        _following = null;
        PlacePlayScreen(a);
    }

    /// <summary>
    /// Makes an object narrower about its centre, and its parts with it: a part wholly on one side of
    /// the centre keeps its distance from that side's edge, a part across the centre loses the width
    /// from both of its ends (so an icon stays at the left of a button and its caption takes the rest).
    /// </summary>
    private void Narrow(SceneObject o, float width)
    {
        var cut = (Remember(o).Size.X - width) / 2;
        Resize(o, new Vector2(width, o.Size.Y));
        foreach (var part in o.Children)
        {
            var (position, _, size) = Remember(part);
            var left = position.X - size.X / 2;
            var right = position.X + size.X / 2;
            left += left < 0 ? cut : -cut;
            right += right > 0 ? -cut : cut;
            part.LocalPosition = position with { X = (left + right) / 2 };
            part.Size = size with { X = Math.Max(0, right - left) };
        }
    }

    private void PlaceLogin(SceneObject login, ShapeArrangement a)
    {
        Resize(login, a.Canvas);
        foreach (var child in login.Children)
        {
            if (child.Size == Camera.CanvasSize)
                Resize(child, a.Canvas); // the background
        }
        _signOut = login.FindChildExpected("ServicesLogout", this);
        _loginStatus = login.FindChildExpected("LoginING", this);
        foreach (var (name, x, y) in a.LoginPlaces)
        {
            if (login.FindChildExpected(name, this) is { } o)
                o.LocalPosition = Remember(o).Position with { X = x, Y = y };
        }
    }

    /// <summary>
    /// The play screen moves and scales so that the grid, which it carries, fills the left; its other
    /// objects are placed in the right-hand column through the same scale.
    /// </summary>
    private void PlacePlayScreen(ShapeArrangement a)
    {
        var ui = UIManager.Instance;
        var play = ui?.gamePlay;
        var group = Sequence()?.groupObject;
        if (play is null || group is null)
            return;
        var home = _gridHome ?? group.LocalPosition;
        Remember(play);
        var origin = a.GridCentre - new Vector2(home.X, home.Y) * a.GridScale;
        play.WorldPosition = new Vector3(origin, 0);
        play.LocalScale = new Vector3(a.GridScale, a.GridScale, 1);
        foreach (var (name, x, y) in a.PlayPlaces)
        {
            if (play.FindChildExpected(name, this) is { } o)
            {
                Remember(o);
                o.LocalPosition = new Vector3((new Vector2(x, y) - origin) / a.GridScale, 0);
            }
        }
        // The slide between levels leaves past the right edge and comes back from beyond the left one.
        var half = a.Canvas.X / 2;
        var reach = group.Size.X / 2 + 40;
        Sequence()?.SetSlideReach((half - origin.X) / a.GridScale + reach, (-half - origin.X) / a.GridScale - reach);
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
        foreach (var (label, size) in _portraitTextSizes)
            label.FontSize = size;
        _portraitTextSizes.Clear();
        _following = null;
        Sequence()?.SetSlideReach(1000, -1368);
        if (_fader is { IsDestroyed: false } fader)
            fader.Size = Camera.CanvasSize;
        _fader = null;
    }

    /// <summary>A panel or dialog: shown smaller about the centre, its full-canvas backdrops grown to cover the wide canvas.</summary>
    private void ShrinkPanel(SceneObject root, Vector2 canvas)
    {
        Remember(root);
        root.LocalScale = new Vector3(ShapeArrangement.PanelScale, ShapeArrangement.PanelScale, 1);
        var cover = canvas / ShapeArrangement.PanelScale;
        CoverWide(root, cover);
        KeepInsideHeight(root, cover, canvas);
    }

    /// <summary>
    /// A full-screen panel's parts near its top or bottom edge (the ad's close button) would be shown
    /// smaller but still past the short height: each is moved in just far enough to stay in the window.
    /// </summary>
    private void KeepInsideHeight(SceneObject root, Vector2 cover, Vector2 canvas)
    {
        const float margin = 16f;
        var half = canvas.Y / 2 - margin;
        foreach (var child in root.Children)
        {
            if (child.Size == cover)
                continue; // a backdrop, grown to cover already
            var rect = child.WorldRect;
            var shift = rect.Top < -half ? -half - rect.Top : rect.Bottom > half ? half - rect.Bottom : 0f;
            if (shift == 0f)
                continue;
            var p = Remember(child).Position;
            child.LocalPosition = p with { Y = p.Y + shift / ShapeArrangement.PanelScale };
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
    private void CoverWithFader(Vector2 canvas)
    {
        if (_fader is { IsDestroyed: false })
            return;
        _fader = SceneFader.Of(Engine)?.Owner;
        if (_fader is not null)
            _fader.Size = canvas;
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
