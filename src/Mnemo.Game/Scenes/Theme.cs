using Mnemo.Platform.Core;

namespace Mnemo.Game.Scenes;

/// <summary>The look: one palette for every screen and panel, and the type sizes.</summary>
public static class Theme
{
    public static readonly Color4 Background = Color4.Hex("#121826");
    public static readonly Color4 BackgroundDeep = Color4.Hex("#0D1220");
    public static readonly Color4 Panel = Color4.Hex("#1E2638");
    public static readonly Color4 PanelLight = Color4.Hex("#2A3450");
    public static readonly Color4 PanelOutline = Color4.Hex("#3A466A");
    public static readonly Color4 Accent = Color4.Hex("#FFB020");
    public static readonly Color4 AccentDim = Color4.Hex("#5A4318");
    public static readonly Color4 Teal = Color4.Hex("#39D0C4");

    /// <summary>The keyboard's focus ring: light against the dark panels and the bright tiles alike (it has a dark rim).</summary>
    public static readonly Color4 Focus = Color4.Hex("#F2F4F8");
    public static readonly Color4 Text = Color4.Hex("#F2F4F8");
    public static readonly Color4 Muted = Color4.Hex("#8A93A8");
    public static readonly Color4 Danger = Color4.Hex("#FF5468");
    public static readonly Color4 Success = Color4.Hex("#4ADE80");

    /// <summary>A faint wash of the success colour, behind what is marked as in use.</summary>
    public static readonly Color4 SuccessWash = Success.WithAlpha(0.18f);
    public static readonly Color4 Ink = Color4.Hex("#1A1206");
    public static readonly Color4 Scrim = new(0.02f, 0.03f, 0.07f, 0.78f);

    /// <summary>A lighter veil than the scrim, over a screen that stays usable behind a card.</summary>
    public static readonly Color4 Dim = new(0.02f, 0.03f, 0.07f, 0.55f);

    public const float Radius = 36;
    public const float SmallRadius = 22;

    /// <summary>Square corners, for what covers the whole canvas.</summary>
    public const float NoRadius = 0;

    /// <summary>A panel's outline, where it has one and says no other width.</summary>
    public const float OutlineWidth = 3;

    public const float TitleSize = 190;
    public const float HeadingSize = 76;
    public const float BodySize = 46;
    public const float CaptionSize = 40;

    /// <summary>
    /// The smallest text on the canvas, in canvas units: 20 px at the default 540 × 960 window, so that
    /// even the capitals of the smallest caption stand about 14 px tall.
    /// </summary>
    public const float MinTextSize = 40;

    /// <summary>The collider layer of the tiles.</summary>
    public const int TileLayer = 8;
}
