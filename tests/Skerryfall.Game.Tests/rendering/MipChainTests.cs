using Skerryfall.Engine.Core;
using Skerryfall.RaylibShell;

namespace Skerryfall.Game.Tests.Rendering;

/// <summary>
/// An atlas page's mipmap levels made in memory: the filter, and that updating only what a new sprite reaches
/// leaves every level exactly as making them all again would.
/// </summary>
public sealed class MipChainTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(255, 255, 255, 255, 255)]
    [InlineData(0, 255, 0, 255, 128)]     // each pair 127.5, rounded up
    [InlineData(0, 1, 0, 0, 1)]           // (0 + 1) -> 1, (0 + 0) -> 0, (1 + 0) -> 1: every half rounds up
    [InlineData(0, 0, 0, 1, 1)]
    [InlineData(1, 0, 0, 0, 1)]
    [InlineData(1, 1, 0, 0, 1)]
    [InlineData(1, 0, 1, 0, 1)]           // a plain mean would give 0.5 -> 0 or 1 by its own rule
    [InlineData(10, 20, 30, 41, 26)]      // 15, 36 (35.5 up), 25.5 up: a plain rounded mean gives 25
    [InlineData(254, 255, 255, 255, 255)]
    public void A_level_pixel_averages_the_pairs_side_by_side_then_the_two_rounding_halves_up(int a, int b, int c, int d, int expected)
    {
        Assert.Equal(expected, MipChain.Box(a, b, c, d));
    }

    [Theory]
    [InlineData(1024, 1024, 11)]
    [InlineData(64, 16, 7)]
    [InlineData(1, 1, 1)]
    [InlineData(1032, 1048, 11)]
    public void Levels_go_down_to_one_by_one_each_half_the_one_below(int w, int h, int levels)
    {
        var m = new MipChain(w, h);
        Assert.Equal(levels, m.LevelCount);
        var total = 0;
        for (var k = 0; k < levels; k++)
        {
            Assert.Equal(Math.Max(1, w >> k), m.LevelWidth(k));
            Assert.Equal(Math.Max(1, h >> k), m.LevelHeight(k));
            total += m.LevelWidth(k) * m.LevelHeight(k) * 4;
        }
        Assert.Equal(1, m.LevelWidth(levels - 1) * m.LevelHeight(levels - 1));
        Assert.Equal(total, m.Pixels.Length);
    }

    [Fact]
    public void Updating_what_each_sprite_reaches_leaves_every_level_as_a_full_rebuild_makes_it()
    {
        // Sprites put one after another into a page, as the atlas places them (on the cell grid) and anywhere.
        var rnd = new GameRandom(11);
        const int side = 256;
        var page = new MipChain(side, side);
        var packer = new ShelfPacker(side, side);
        for (var i = 0; i < 60; i++)
        {
            int x, y, w, h;
            if (i % 3 == 2)
            {
                w = rnd.Range(1, 40);
                h = rnd.Range(1, 40);
                x = rnd.Range(0, side - w);
                y = rnd.Range(0, side - h);
            }
            else
            {
                w = SpriteAtlas.RoundUp(rnd.Range(1, 50) + 2 * SpriteAtlas.Border);
                h = SpriteAtlas.RoundUp(rnd.Range(1, 50) + 2 * SpriteAtlas.Border);
                if (!packer.TryPlace(w, h, out x, out y)) continue;
            }
            var block = new byte[w * h * 4];
            for (var j = 0; j < block.Length; j++) block[j] = (byte)rnd.Range(0, 256);
            page.Update(new PixelRect(x, y, w, h), block);

            // What changed in each level holds the pixels the sprite reaches there, and no more than one pixel round them.
            var changed = page.Changed;
            Assert.Equal(new PixelRect(x, y, w, h), changed[0]);
            for (var k = 1; k < page.LevelCount; k++)
            {
                var r = changed[k];
                Assert.True(r.X <= x >> k && r.Y <= y >> k && r.X + r.W >= (x + w - 1 >> k) + 1 && r.Y + r.H >= (y + h - 1 >> k) + 1,
                    $"level {k}: {r} misses part of the sprite at {x},{y} {w}x{h}");
                Assert.True(r.X + r.W <= page.LevelWidth(k) && r.Y + r.H <= page.LevelHeight(k));
            }
        }

        var rebuilt = new MipChain(side, side);
        page.Level(0).CopyTo(rebuilt.Level(0));
        rebuilt.Rebuild();
        for (var k = 1; k < page.LevelCount; k++)
            Assert.True(page.Level(k).SequenceEqual(rebuilt.Level(k)), $"level {k} differs from the rebuilt one");
        Assert.Contains(page.Level(page.LevelCount - 1).ToArray(), v => v != 0);
    }

    [Fact]
    public void An_odd_side_leaves_its_last_row_out_and_a_rectangle_outside_the_image_is_refused()
    {
        var m = new MipChain(3, 2);
        var block = new byte[3 * 2 * 4];
        // A white column at the right edge (x = 2): the 1 x 1 level above takes columns 0 and 1 only.
        for (var y = 0; y < 2; y++)
            for (var c = 0; c < 4; c++) block[(y * 3 + 2) * 4 + c] = 255;
        m.Update(new PixelRect(0, 0, 3, 2), block);
        Assert.Equal(1, m.LevelWidth(1));
        Assert.True(m.Level(1).SequenceEqual(new byte[4]));

        Assert.Throws<ArgumentOutOfRangeException>(() => m.Update(new PixelRect(2, 0, 2, 1), new byte[8]));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.Update(new PixelRect(-1, 0, 1, 1), new byte[4]));
        Assert.Throws<ArgumentException>(() => m.Update(new PixelRect(0, 0, 2, 2), new byte[8]));
    }
}
