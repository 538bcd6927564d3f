using System.Numerics;
using Mnemo.Platform.Core;
using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// The shop and the skin shop in the real window: a guest opens each, and the screenshots show the
/// offers in their available and unavailable forms and the five skins' pictures. The same input
/// run headless says where each control lies.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PanelScreenshotTests(DisplayFixture display) : IDisposable
{
    private const int ShopFrame = 80;
    private const int SkinFrame = 130;
    private static readonly Vector2 Window = new(540, 960);

    private const string Script = """
        40 tap GuestLogin
        70 tap HeaderShop
        90 tap shopClose
        110 tap skinsButton

        """;

    private static readonly int Gold = 0xFFB020;
    private static readonly int Green = 0x4ADE80;

    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-panels-").FullName;

    [Fact]
    public void The_shop_and_the_skin_shop_show_their_offers_and_pictures()
    {
        Assert.True(display.Display is not null, display.Problem);
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, Script);

        // Where the controls lie, from the same input run headless.
        RectF At(HeadlessReplay r, string path)
        {
            var parts = path.Split('/', 2);
            var obj = r.Engine.FindIncludingInactive(parts[0]) ?? throw new InvalidOperationException($"no {parts[0]}");
            return (parts.Length == 1 ? obj : obj.FindChild(parts[1]) ?? throw new InvalidOperationException($"no {path}")).WorldRect;
        }
        RectF lifePrice, reviewPrice, shopTitle;
        RectF[] previews = new RectF[5];
        RectF selected, dimmedBuy;
        using (var replay = new HeadlessReplay(Script, Folder("replay"), 1, Window))
        {
            replay.RunTo(ShopFrame);
            Assert.True(replay.Engine.Find("ShopUI") is not null, "the shop did not open headless");
            lifePrice = At(replay, "LifePlusButtonPrice");
            reviewPrice = At(replay, "ReViewButtonPrice");
            shopTitle = At(replay, "shopTitle");
            replay.RunTo(SkinFrame);
            Assert.True(replay.Engine.Find("SkinShop") is not null, "the skin shop did not open headless");
            for (var s = 0; s < 5; s++)
                previews[s] = At(replay, $"SkinContent/skin{s + 1}/preview");
            selected = At(replay, "SkinContent/skin1/selected");
            dimmedBuy = At(replay, "SkinContent/skin2/buy");
        }

        var shop = Path.Combine(_dir, "shop.png");
        var skins = Path.Combine(_dir, "skins.png");
        var run = ProgramRun.Run(
        [
            "--data-dir", Path.Combine(_dir, "data"), "--window", $"{Window.X}x{Window.Y}", "--fixed-step", "--seed", "1",
            "--frames", (SkinFrame + 5).ToString(), "--input", input,
            "--screenshot", $"{ShopFrame}:{shop}", "--screenshot", $"{SkinFrame}:{skins}",
        ], display.Display);
        Assert.True(run.ExitCode == 0, $"the program exited with {run.ExitCode}:\n{run.Stderr}");

        // A guest has 200 coins and one life: the extra life and the replay are for sale, in gold.
        var shopPng = PngImage.Load(shop);
        Assert.True(Share(shopPng, lifePrice, Gold, 60) > 0.4, "the extra life's price is not shown in gold");
        Assert.True(Share(shopPng, reviewPrice, Gold, 60) > 0.4, "the replay's price is not shown in gold");
        Assert.True(Share(shopPng, shopTitle, 0xF2F4F8, 60) > 0.03, "the shop's title is not drawn");

        // Each skin shows its own pictures; the default is in use; a skin the guest cannot afford is dimmed.
        var skinPng = PngImage.Load(skins);
        var looks = previews.Select(r => Colours(skinPng, r)).ToArray();
        Assert.All(looks, c => Assert.True(c.Count > 150, $"a skin preview shows only {c.Count} colours"));
        for (var a = 0; a < 5; a++)
            for (var b = a + 1; b < 5; b++)
                Assert.True(looks[a].Intersect(looks[b]).Count() < looks[a].Count * 0.5, $"skins {a + 1} and {b + 1} look alike");
        Assert.True(Share(skinPng, selected, Green, 70) > 0.05, "the default skin is not marked as in use");
        Assert.True(Share(skinPng, dimmedBuy, Gold, 60) < 0.05, "the buy button of a skin the guest cannot afford is not dimmed");
    }

    /// <summary>The share of a rectangle's pixels within <paramref name="tolerance"/> of a colour.</summary>
    private static double Share(PngImage png, RectF rect, int colour, int tolerance)
    {
        var (x0, y0, x1, y1) = Pixels(png, rect);
        int near = 0, total = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                total++;
                if (Distance(png.Pixel(x, y), colour) <= tolerance)
                    near++;
            }
        return total == 0 ? 0 : (double)near / total;
    }

    private static HashSet<int> Colours(PngImage png, RectF rect)
    {
        var (x0, y0, x1, y1) = Pixels(png, rect);
        var set = new HashSet<int>();
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                set.Add(png.Pixel(x, y));
        return set;
    }

    private static (int X0, int Y0, int X1, int Y1) Pixels(PngImage png, RectF r)
    {
        var scale = MathF.Min(png.Width / Camera.CanvasSize.X, png.Height / Camera.CanvasSize.Y);
        var centre = new Vector2(png.Width, png.Height) / 2;
        return ((int)(r.Left * scale + centre.X), (int)(r.Top * scale + centre.Y), (int)(r.Right * scale + centre.X), (int)(r.Bottom * scale + centre.Y));
    }

    private static int Distance(int p, int q) =>
        Math.Abs((p >> 16) - (q >> 16)) + Math.Abs(((p >> 8) & 255) - ((q >> 8) & 255)) + Math.Abs((p & 255) - (q & 255));

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
