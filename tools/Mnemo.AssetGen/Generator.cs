using Mnemo.AssetGen.Audio;
using Mnemo.AssetGen.Imaging;
using Mnemo.AssetGen.Pictures;

namespace Mnemo.AssetGen;

/// <summary>
/// Command line: <c>Mnemo.AssetGen &lt;assets folder&gt; [--sheet FOLDER]</c>. Regenerates every picture and
/// sound under the assets folder; the same program always writes the same bytes. With
/// <c>--sheet</c> it also writes contact sheets of all pictures into that folder, for looking them over.
/// </summary>
public static class Generator
{
    /// <summary>The five picture sets in skin order: numberPic1 (the default) to numberPic5.</summary>
    public static readonly IReadOnlyList<ISkin> Skins = [new ClassicSkin(), new DiceSkin(), new RomanSkin(), new NeonSkin(), new GemSkin()];

    public static int Run(string[] args)
    {
        string? root = null;
        string? sheet = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--sheet" && i + 1 < args.Length)
            {
                sheet = args[++i];
            }
            else if (!args[i].StartsWith("--", StringComparison.Ordinal) && root is null)
            {
                root = args[i];
            }
            else
            {
                return Usage($"unexpected argument '{args[i]}'");
            }
        }

        if (root is null)
        {
            return Usage("the assets folder is missing");
        }

        // Only an existing folder is accepted, so that a mistyped path does not scatter files elsewhere.
        var assets = Path.GetFullPath(root);
        if (!Directory.Exists(assets))
        {
            return Usage($"the assets folder '{root}' does not exist");
        }

        var pictures = PaintPictures();
        var encoded = new byte[pictures.Count][];
        Parallel.For(0, pictures.Count, i => encoded[i] = PngEncoder.Encode(pictures[i].Canvas));
        for (var i = 0; i < pictures.Count; i++)
        {
            Write(assets, pictures[i].Path, encoded[i]);
        }

        var sounds = new byte[SoundSet.All.Count][];
        Parallel.For(0, sounds.Length, i => sounds[i] = WavWriter.Encode(SoundSet.All[i].Render(), SoundSet.All[i].Rate));
        for (var i = 0; i < sounds.Length; i++)
        {
            Write(assets, $"sounds/{SoundSet.All[i].Name}.wav", sounds[i]);
        }

        if (sheet is not null)
        {
            ContactSheet.WriteAll(sheet, pictures);
        }

        return 0;
    }

    /// <summary>Every picture with its path under the assets folder, painted in parallel; each is independent, so the result does not depend on scheduling.</summary>
    private static List<(string Path, Canvas Canvas)> PaintPictures()
    {
        var jobs = new List<(string Path, int Size, Action<Canvas> Paint)>();
        foreach (var skin in Skins)
        {
            for (var n = 1; n <= 19; n++)
            {
                var number = n;
                jobs.Add(($"numberImage/numberPic{skin.Number}/numberPic{skin.Number}_{n}.png", Tile.Size, c => skin.Paint(c, number)));
            }
        }

        jobs.Add(("tiles/back.png", Tile.Size, TileArt.Back));
        jobs.Add(("tiles/glow.png", 256, TileArt.Glow));
        jobs.Add(("ui/spark.png", 128, TileArt.Spark));
        foreach (var (name, paint) in IconSet.All)
        {
            jobs.Add(($"ui/{name}.png", IconSet.Size, paint));
        }

        foreach (var size in AppIcon.Sizes)
        {
            jobs.Add(($"icons/mnemo_{size}.png", size, AppIcon.Paint));
        }

        var canvases = new Canvas[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var canvas = new Canvas(jobs[i].Size, jobs[i].Size);
            jobs[i].Paint(canvas);
            canvases[i] = canvas;
        });
        return jobs.Select((j, i) => (j.Path, canvases[i])).ToList();
    }

    private static void Write(string assets, string relative, byte[] bytes)
    {
        var path = Path.Combine(assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"Mnemo.AssetGen: {problem}.");
        Console.Error.WriteLine("usage: Mnemo.AssetGen <assets folder> [--sheet FOLDER]");
        return 2;
    }
}
