using Mnemo.AssetGen.Imaging;

namespace Mnemo.AssetGen.Pictures;

/// <summary>Every interface icon by its file name under ui/, 128 × 128.</summary>
public static class IconSet
{
    public const int Size = 128;

    public static readonly IReadOnlyList<(string Name, Action<Canvas> Paint)> All =
    [
        ("coin", GameIcons.Coin),
        ("heart", GameIcons.Heart),
        ("heart_empty", White(GameIcons.HeartEmpty)),
        ("pause", White(ControlIcons.Pause)),
        ("play", White(ControlIcons.Play)),
        ("gear", White(ControlIcons.Gear)),
        ("sound_on", White(ControlIcons.SoundOn)),
        ("sound_off", White(ControlIcons.SoundOff)),
        ("music_on", White(ControlIcons.MusicOn)),
        ("music_off", White(ControlIcons.MusicOff)),
        ("hint", White(GameIcons.Hint)),
        ("replay", White(ControlIcons.Replay)),
        ("scoreup", White(GameIcons.ScoreUp)),
        ("shop", White(ShopIcons.Shop)),
        ("skins", White(ShopIcons.Skins)),
        ("trophy", White(GameIcons.Trophy)),
        ("close", White(ControlIcons.Close)),
        ("back", White(ControlIcons.Back)),
        ("check", White(ControlIcons.Check)),
        ("lock", White(GameIcons.Lock)),
        ("star", White(GameIcons.Star)),
        ("quit", White(ControlIcons.Quit)),
        ("rate", White(GameIcons.Rate)),
        ("video", White(ShopIcons.Video)),
        ("user", White(ShopIcons.User)),
    ];

    private static Action<Canvas> White(Func<Shape> shape) => c => c.Fill(shape(), Rgba.White);
}
