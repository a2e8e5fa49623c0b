using Sumfall.Desktop.Rendering;
using Sumfall.Platform;
using RColor = Raylib_cs.Color;

namespace Sumfall.Tests.Desktop;

public sealed class RenderingTests
{
    private static readonly RColor Cream = new(244, 235, 221, 255);
    private static readonly RColor Ink = new(43, 45, 66, 255);

    [Theory]
    [InlineData(60f, 60)]
    [InlineData(60.01f, 60)] // a hair over a resting size still paints pixel-exact
    [InlineData(61f, 62)]
    [InlineData(59f, 60)]
    [InlineData(0.2f, 2)]
    public void Pictures_are_painted_in_steps_of_two_pixels(float pixels, int painted)
    {
        Assert.Equal(painted, PictureCache.Step(pixels));
    }

    [Fact]
    public void Tiles_that_look_the_same_share_one_picture()
    {
        var a = PictureCache.TileKey(Cream, "7", Ink, 0.62f, 60f, 60f);
        var b = PictureCache.TileKey(Cream, new string('7', 1), Ink, 0.62f, 60.005f, 59.5f);
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Fact]
    public void Tiles_that_look_different_get_their_own_picture()
    {
        var a = PictureCache.TileKey(Cream, "7", Ink, 0.62f, 60f, 60f);
        Assert.NotEqual(a, PictureCache.TileKey(Cream, "8", Ink, 0.62f, 60f, 60f));
        Assert.NotEqual(a, PictureCache.TileKey(new RColor(255, 255, 255, 255), "7", Ink, 0.62f, 60f, 60f)); // highlighted
        Assert.NotEqual(a, PictureCache.TileKey(Cream, "7", RColor.White, 0.62f, 60f, 60f));
        Assert.NotEqual(a, PictureCache.TileKey(Cream, "7", Ink, 0.5f, 60f, 60f));
        Assert.NotEqual(a, PictureCache.TileKey(Cream, "7", Ink, 0.62f, 72f, 72f));
        Assert.NotEqual(a, PictureCache.BoardKey(Cream, 60f, 60f, 1, 1, 66f));
    }

    // A clear's burst on its own object, stepped for that many frames, seen at that many pixels to a world unit.
    [Theory]
    [InlineData(0, 60f, false)]     // not fired yet: nothing drawn this frame
    [InlineData(1, 60f, true)]      // sparks in flight
    [InlineData(30, 60f, true)]     // half a second on: the longest-lived still fly
    [InlineData(60, 60f, false)]    // a second on: every spark has gone, the burst's object stays on
    [InlineData(1, 2f, false)]      // sparks under half a pixel across are not drawn
    [InlineData(1, 4f, true)]
    public void A_burst_keeps_the_world_from_standing_still_only_while_a_spark_is_drawn(int frames, float unit, bool shows)
    {
        var e = new Engine(new EngineServices(new GameLog(), new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));
        var burst = e.CreateObject("burst");
        var emitter = new ParticleEmitter(24) { LifeSeconds = 0.7f, SizeWorld = 0.14f, Seed = 3 };
        burst.Particles = emitter;
        e.Load();
        for (int i = 0; i < frames; i++) e.Step(1f / 60f);
        Assert.Equal(shows, Renderer.Shows(emitter, unit));
        Assert.True(burst.activeInHierarchy);
    }

    [Fact]
    public void Game_colours_become_bytes_rounded_and_clamped()
    {
        var c = Renderer.ToRay(Color.Hex("#2EC4B6"), 0.5f);
        Assert.Equal((46, 196, 182, 128), (c.R, c.G, c.B, c.A));
        // Highlight tints push channels past one; they saturate instead of wrapping round.
        var bright = Renderer.ToRay(Color.Hex("#F4EBDD") * new Color(1.15f, 1.15f, 1.15f), 1f);
        Assert.Equal((255, 255, 254, 255), (bright.R, bright.G, bright.B, bright.A));
        var broken = Renderer.ToRay(new Color(float.NaN, -1f, 2f, 1f), 1f);
        Assert.Equal((0, 0, 255, 255), (broken.R, broken.G, broken.B, broken.A));
    }

    [Theory]
    [InlineData(0.7f, 0.7f)] // a card shrinking away passes through sizes like these
    [InlineData(0.99f, 40f)]
    [InlineData(40f, 0.6f)]
    public void Shapes_under_a_pixel_are_skipped_rather_than_thrown(float w, float h)
    {
        // Both return before anything reaches the graphics library, so no window is needed here.
        Assert.Null(Record.Exception(() => Shapes.RoundedRect(10f, 10f, w, h, 12f, Cream)));
        Assert.Null(Record.Exception(() => Shapes.Shadow(10f, 10f, w, h, 12f, 0f, Cream)));
    }
}

public sealed class WorldDrawListTests
{
    [Theory]
    [InlineData(6, 8)]
    [InlineData(3, 3)]
    public void Every_tile_is_drawn_once_and_the_board_under_the_tiles(int width, int height)
    {
        var game = TestGame.WithBoard(width, height);
        game.Host.Frame();
        game.Settle();
        var list = new WorldDrawList();
        list.Build(game.Engine);

        var drawn = Enumerable.Range(0, list.Count).Select(i => list[i]).ToList();
        Assert.Equal(drawn.Count, drawn.Distinct().Count());
        for (int c = 0; c < width; c++)
        {
            for (int r = 0; r < height; r++)
            {
                var tile = game.Tile(c, r)!;
                Assert.Single(drawn, o => o == tile);
                Assert.Same(game.Board.gameObject, tile.Parent);
            }
        }
        Assert.Equal(width * height, drawn.Count(o => o.GetBehaviour<Dot>() != null));
        // The board's backdrop comes before every tile.
        int board = drawn.FindIndex(o => o.Sprite?.Picture == Picture.BoardBackdrop);
        Assert.True(board >= 0, "the board backdrop is not drawn");
        Assert.All(drawn.Where(o => o.GetBehaviour<Dot>() != null), t => Assert.True(drawn.IndexOf(t) > board));

        list.Clear();
        Assert.Equal(0, list.Count);
    }
}
