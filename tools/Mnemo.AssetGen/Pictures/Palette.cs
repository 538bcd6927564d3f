using Mnemo.AssetGen.Imaging;

namespace Mnemo.AssetGen.Pictures;

/// <summary>The game's colours, shared with the interface so that pictures and panels match.</summary>
public static class Palette
{
    public static readonly Rgba Background = Rgba.Hex("#121826");
    public static readonly Rgba Panel = Rgba.Hex("#1E2638");
    public static readonly Rgba PanelLight = Rgba.Hex("#2A3450");
    public static readonly Rgba Gold = Rgba.Hex("#FFB020");
    public static readonly Rgba Teal = Rgba.Hex("#39D0C4");
    public static readonly Rgba Text = Rgba.Hex("#F2F4F8");
    public static readonly Rgba Muted = Rgba.Hex("#8A93A8");
    public static readonly Rgba Danger = Rgba.Hex("#FF5468");
    public static readonly Rgba Success = Rgba.Hex("#4ADE80");
    public static readonly Rgba CardBack = Rgba.Hex("#2B3A5E");

    /// <summary>One bright hue per number 1..19; neighbours differ strongly so a sequence reads at a glance.</summary>
    private static readonly Rgba[] NumberHues =
    [
        Rgba.Hex("#FF4D5E"), Rgba.Hex("#FF9F1C"), Rgba.Hex("#22B8AD"), Rgba.Hex("#3FBF6A"), Rgba.Hex("#4C7DFF"),
        Rgba.Hex("#A45CF0"), Rgba.Hex("#FF6B35"), Rgba.Hex("#F2509E"), Rgba.Hex("#1FA9E0"), Rgba.Hex("#7DB53A"),
        Rgba.Hex("#6B5CFF"), Rgba.Hex("#E8A317"), Rgba.Hex("#13A89E"), Rgba.Hex("#E23B55"), Rgba.Hex("#2FBF86"),
        Rgba.Hex("#5561D6"), Rgba.Hex("#D94FC0"), Rgba.Hex("#1192D6"), Rgba.Hex("#E07B22"),
    ];

    public static Rgba Hue(int n) => NumberHues[(n - 1) % NumberHues.Length];
}
