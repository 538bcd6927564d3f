using System.Numerics;
using Mnemo.Game.Grid;
using Mnemo.Platform.Physics;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;
using static Mnemo.Game.Tests.CoreSteps;

namespace Mnemo.Game.Tests;

/// <summary>The grid as built, and how each level's sequence is drawn and shown, frame by frame.</summary>
public sealed class CoreGridTests
{
    [Theory]
    [InlineData(10f, 400f / 3, 850f)]
    [InlineData(0f, 140f, 840f)] // no gaps: the tap areas tile the grid
    public void The_grid_is_36_face_down_tiles_in_six_rows_of_six(float space, float cell, float extent)
    {
        using var game = new GameHarness();
        game.PlayAsGuest();
        game.Manager.space = space; // read when the grid is built, on its first frame
        game.StartGame();
        game.Run(); // the grid's first frame comes with the play screen

        var grid = game.Object("GameTiles");
        var layout = grid.GetComponent<GridLayout>()!;
        Assert.Equal(36, grid.GetComponent<SetUp>()!.numberOfPics);
        Assert.Equal((new Vector2(cell, cell), new Vector2(space, space), 6), (layout.CellSize, layout.Spacing, layout.ConstraintCount));
        var tiles = grid.Children.ToArray();
        Assert.Equal(Enumerable.Range(0, 36).Select(i => "tile" + i), tiles.Select(t => t.Name));
        Assert.Equal(tiles, game.Sequence.pics);

        var first = tiles[0].LocalPosition;
        for (var i = 0; i < 36; i++)
        {
            var tile = tiles[i];
            var image = tile.GetComponent<Image>()!;
            Assert.Equal(SetUp.TileTag, tile.Tag);
            Assert.Equal(new Vector2(cell, cell), tile.GetComponent<BoxCollider>()!.Size);
            Assert.Same(game.Manager.defaultSprite, image.Picture);
            Assert.Equal(game.Manager.defaultSpriteColor, image.Color);
            Assert.Equal(Vector3.One, tile.LocalScale);
            Assert.False(tile.GetComponent<ChangePic>()!.Enabled);
            var expected = first + new Vector3(i % 6, i / 6, 0) * (cell + space);
            Assert.Equal(expected.X, tile.LocalPosition.X, 3);
            Assert.Equal(expected.Y, tile.LocalPosition.Y, 3);
        }
        Assert.Equal(extent, tiles.Max(t => t.LocalPosition.X) - tiles.Min(t => t.LocalPosition.X) + cell, 3);
        Assert.Equal(extent, tiles.Max(t => t.LocalPosition.Y) - tiles.Min(t => t.LocalPosition.Y) + cell, 3);

        // Between tile 0 and tile 1: a gap that no tap area covers, or, with no space, the edge both share.
        var between = game.Centre(tiles[0]) + new Vector2((cell + space) / 2, 0);
        var hit = game.Engine.LineCast(between, between, game.Judge.layer);
        Assert.Equal(space == 0, hit is not null);
    }

    [Fact]
    public void A_level_slides_0_8_s_then_each_tile_waits_0_8_s_shows_1_s_and_pops_back_and_a_repeated_tile_shows_twice()
    {
        using var game = new GameHarness(seed: 2);
        game.PlayAsGuest();
        game.StartGame();
        var playing = LastFrame(game, "state", e => (string?)e["new"] == "Playing");

        // Level 1: one tile, picture 0. The judge's first tick (the frame after play began) completes the
        // empty level and schedules the reset 0.4 s later.
        var level1 = Watch(game);
        var reset = LastFrame(game, "sequence");
        Assert.Equal(playing + 1 + 12, reset);
        Assert.Equal(1, game.Judge.numberOfHit);
        var tile = game.Sequence.z[0];
        Assert.Equal(500f, level1.At(reset + 6).GridX, 1); // halfway out to the right
        Assert.Equal(-684f, level1.At(reset + 18).GridX, 1); // halfway back in from the left
        Assert.NotEqual(0f, level1.At(reset + 23).GridX);
        Assert.All(level1.From(reset + 24), s => Assert.Equal(0f, s.GridX));
        AssertShown(game, level1, tile, picture: 0, at: reset + 48);
        Assert.Equal(reset + 79, level1.TapsOpen); // one frame after the flip-back

        // Level 2: the same tile twice, 55 frames apart (0.8 s + 1 s + the one-frame pop), picture 0 then 1.
        game.TapTile(tile);
        FixSequence(game, 2, 7, 7);
        var level2 = Watch(game);
        reset = LastFrame(game, "sequence");
        AssertShown(game, level2, 7, picture: 0, at: reset + 48);
        AssertShown(game, level2, 7, picture: 1, at: reset + 48 + 55);
        Assert.Equal(reset + 79 + 55, level2.TapsOpen);
        Assert.Equal(new[] { (7, 0), (7, 1) }, game.Events("reveal").TakeLast(2).Select(e => ((int)e["tile"]!, (int)e["picture"]!)));

        game.TapTile(7);
        game.TapTile(7);
        Assert.True(game.RunUntil(() => game.Score.Score == 3, 30)); // both taps of the repeated tile are correct
        Assert.Equal(new[] { "correct", "correct", "correct" }, game.Events("tap").Select(e => (string?)e["verdict"]));
        Assert.True(game.RunUntil(() => game.Judge.numberOfHit == 3, 30));
    }

    [Fact]
    public void A_level_longer_than_the_picture_set_and_the_sequence_store_shows_picture_k_mod_19_at_every_position()
    {
        using var game = new GameHarness(seed: 9);
        ToFirstLevel(game);
        var gm = game.Manager;
        var set = gm.TileSprite;
        Assert.Equal(19, set.Count);
        gm.appearAfter = gm.changePicAfter = 1f / 30; // one frame each, to keep the long presentation short
        game.Judge.numberOfHit = game.Judge.count = 119; // the judge completes level 119 on its next tick
        Assert.True(game.RunUntil(() => game.Judge.numberOfHit == 120 && game.Sequence.countPics == 0, 30)); // drawn

        var shown = 0;
        Assert.True(game.RunUntil(() =>
        {
            if (game.Sequence.countPics != shown)
            {
                shown++;
                Assert.Equal(shown, game.Sequence.countPics);
                var k = shown - 1;
                Assert.Same(set[k % 19], ImageOf(game, game.Sequence.z[k]).Picture);
            }
            return game.Sequence.canClick;
        }, 1500), "the long presentation never opened taps");
        Assert.Equal(120, shown);
        Assert.True(game.Sequence.z.Length >= 120);

        gm.changePicAfter = 60; // tapped tiles keep their picture while the whole sequence is tapped
        var sequence = game.CurrentSequence;
        for (var k = 0; k < sequence.Length; k++)
        {
            game.TapTile(sequence[k]);
            Assert.Same(set[k % 19], ImageOf(game, sequence[k]).Picture);
        }
        Assert.True(game.RunUntil(() => game.Judge.numberOfHit == 121 && game.Score.Score == 120, 60));
        Assert.Empty(game.Logs.Errors);
    }

    private static void AssertShown(GameHarness game, Samples samples, int tile, int picture, int at)
    {
        var sprite = game.Manager.TileSprite[picture];
        var back = game.Manager.defaultSprite;
        Assert.Equal(tile, samples.At(at).Tile);
        Assert.NotSame(sprite, samples.At(at - 1).Picture);
        Assert.Same(sprite, samples.At(at).Picture);
        Assert.Equal((0.5f, 1f), (samples.At(at).Scale, samples.At(at + 1).Scale)); // the reveal pop: one frame
        Assert.Same(sprite, samples.At(at + 29).Picture);
        Assert.Same(back, samples.At(at + 30).Picture); // 1 s later, face down
        Assert.Equal((0.5f, 1f), (samples.At(at + 30).Scale, samples.At(at + 31).Scale));
    }

    /// <summary>Runs frame by frame until taps open, noting the grid's position and the last revealed tile's look.</summary>
    private static Samples Watch(GameHarness game)
    {
        var samples = new Samples();
        var group = game.Object("groupObject");
        var tile = -1;
        for (var i = 0; i < 600 && !game.Sequence.canClick; i++)
        {
            game.Run();
            var reveal = game.Events("reveal").LastOrDefault();
            if (reveal is not null && (int)reveal["frame"]! == FrameOf(game))
                tile = (int)reveal["tile"]!;
            var t = tile < 0 ? game.Sequence.z[0] : tile;
            samples.Add(new Sample(FrameOf(game), group.LocalPosition.X, t, ImageOf(game, t).Picture, Tile(game, t).LocalScale.X));
            if (game.Sequence.canClick)
                samples.TapsOpen = FrameOf(game);
        }
        Assert.True(game.Sequence.canClick, "taps never opened");
        return samples;
    }

    private sealed record Sample(int Frame, float GridX, int Tile, Picture? Picture, float Scale);

    private sealed class Samples : List<Sample>
    {
        public int TapsOpen { get; set; } = -1;

        public Sample At(int frame) => this.Single(s => s.Frame == frame);

        public IEnumerable<Sample> From(int frame) => this.Where(s => s.Frame >= frame);
    }
}
