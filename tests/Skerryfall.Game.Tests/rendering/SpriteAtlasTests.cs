/*
 * Checks how sprites are packed into atlas pages and how a sprite's cell is filled. The first test
 * fills one page with random cells through ShelfPacker and examines the placed rectangles for
 * bounds, grid and overlap. The second builds a single bordered cell and compares each of its
 * pixels with the sprite pixel nearest to it.
 */
using Skerryfall.Engine.Core;
using Skerryfall.RaylibShell;

namespace Skerryfall.Game.Tests.Rendering;

/// <summary>How sprites are laid out in atlas pages: cells apart, inside the page, on the grid, edges repeated.</summary>
public sealed class SpriteAtlasTests
{
    [Fact]
    public void Cells_never_overlap_stay_inside_the_page_and_keep_to_the_grid()
    {
        var rnd = new GameRandom(5);
        var packer = new ShelfPacker(SpriteAtlas.PageSize, SpriteAtlas.PageSize);
        var placed = new List<(int X, int Y, int W, int H)>();
        var refused = 0;
        // Refusals are counted in total, not in a row, so after the first cell that does not fit,
        // smaller ones still get their chance in the space that remains.
        while (refused < 20)
        {
            // The border is added on both sides before rounding up, so the cell has room for
            // sprite and border and its size stays on the grid.
            var w = SpriteAtlas.RoundUp(rnd.Range(1, 200) + 2 * SpriteAtlas.Border);
            var h = SpriteAtlas.RoundUp(rnd.Range(1, 400) + 2 * SpriteAtlas.Border);
            if (packer.TryPlace(w, h, out var x, out var y)) placed.Add((x, y, w, h));
            else refused++;
        }

        Assert.True(placed.Count > 20, $"only {placed.Count} cells fit");
        foreach (var (x, y, w, h) in placed)
        {
            Assert.InRange(x, 0, SpriteAtlas.PageSize - w);
            Assert.InRange(y, 0, SpriteAtlas.PageSize - h);
            Assert.Equal(0, x % SpriteAtlas.Border);
            Assert.Equal(0, y % SpriteAtlas.Border);
        }
        for (var i = 0; i < placed.Count; i++)
            for (var j = i + 1; j < placed.Count; j++)
            {
                var a = placed[i];
                var b = placed[j];
                // Two cells are apart if one ends at or before the start of the other on either
                // axis. Touching is allowed: a cell from 0 to 16 and one starting at 16 pass.
                var apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
                Assert.True(apart, $"cells {a} and {b} overlap");
            }
        Assert.False(packer.TryPlace(SpriteAtlas.PageSize + 8, 8, out _, out _), "a cell wider than the page");
    }

    [Fact]
    public void A_cell_holds_the_sprite_inside_its_border_and_repeats_the_sprites_edge_into_it()
    {
        // 3 × 2 pixels, each its own colour: (x, y, 0, 255).
        const int w = 3, h = 2;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                // Red carries the column and green the row, so a wrong or swapped source pixel
                // shows in the values: the pixel at (2, 1) is 12, 21, 0, 255.
                px[i] = (byte)(10 + x);
                px[i + 1] = (byte)(20 + y);
                px[i + 3] = 255;
            }
        var cw = SpriteAtlas.RoundUp(w + 2 * SpriteAtlas.Border);
        var ch = SpriteAtlas.RoundUp(h + 2 * SpriteAtlas.Border);
        var cell = SpriteAtlas.Bordered(px, w, h, cw, ch);

        Assert.Equal(cw * ch * 4, cell.Length);
        for (var y = 0; y < ch; y++)
            for (var x = 0; x < cw; x++)
            {
                // Clamping finds the nearest sprite column. Cells left of the sprite take column
                // 0, and those right of it, including the padding from rounding up, take column 2,
                // so red is 12 there.
                var sx = Math.Clamp(x - SpriteAtlas.Border, 0, w - 1);
                var sy = Math.Clamp(y - SpriteAtlas.Border, 0, h - 1);
                var i = (y * cw + x) * 4;
                Assert.True(cell[i] == 10 + sx && cell[i + 1] == 20 + sy && cell[i + 3] == 255, $"cell pixel ({x}, {y})");
            }
    }
}
