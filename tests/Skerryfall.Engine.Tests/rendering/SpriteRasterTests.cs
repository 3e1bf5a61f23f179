using System.Numerics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Tests.Rendering;

/// <summary>Sprites rendered on the CPU: where each kind of shape lands, how shapes cover each other, and copies of
/// a sprite moved, stretched, turned and mirrored into another.</summary>
public sealed class SpriteRasterTests
{
    private static readonly Color Blue = new(0, 0, 255);
    private static readonly Color Red = new(255, 0, 0);

    /// <summary>Every kind of shape, on a tall box (so each axis has its own scale), none of them symmetric.</summary>
    private static Sprite Sample()
    {
        var s = new Sprite("sample", 40, 80);
        s.Rect(Blue, new Vector2(0f, 0f), new Vector2(0.5f, 0.5f));
        s.Polygon(Red, new Vector2(-0.4f, 0.1f), new Vector2(0.3f, 0.45f), new Vector2(-0.3f, 0.45f));
        s.Circle(Color.White, new Vector2(0.2f, -0.25f), 0.15f);
        s.Ring(new Color(0, 255, 0), new Vector2(-0.2f, -0.1f), 0.2f, 0.06f);
        s.Line(new Color(255, 255, 0), new Vector2(-0.4f, -0.4f), new Vector2(0.1f, -0.45f), 0.08f);
        return s;
    }

    [Fact]
    public void Each_shape_covers_its_own_box_and_later_shapes_cover_earlier_ones()
    {
        var image = SpriteRaster.Render(Sample(), 40, 80);

        Assert.Equal((40, 80), (image.Width, image.Height));
        Assert.Equal((0, 0, 255, 255), image.At(39, 79)); // the rect, nothing over it
        Assert.Equal((255, 255, 255, 255), image.At(28, 60)); // the circle's centre: x (0.2 + 0.5) · 40, y (0.5 + 0.25) · 80
        Assert.Equal((0, 0, 255, 255), image.At(12, 48)); // the ring's hole shows the rect
        var onRing = image.At(12 + (int)(0.17f * 40), 48);
        Assert.Equal((0, 255, 0, 255), onRing);
        Assert.Equal((255, 0, 0, 255), image.At(10, 8)); // inside the triangle near its top left
    }

    [Fact]
    public void Edges_are_blended_and_a_translucent_shape_lets_what_is_under_it_show()
    {
        var s = new Sprite("edges", 10, 10)
            .Rect(Blue, new Vector2(-0.25f, 0f), new Vector2(0.25f, 0.5f)) // the left half
            .Rect(Color.White.WithAlpha((byte)128), new Vector2(0f, 0f), new Vector2(0.5f, 0.1f));
        var image = SpriteRaster.Render(s, 10, 10);

        Assert.Equal((0, 0, 255, 255), image.At(2, 1));
        Assert.Equal((0, 0, 0, 0), image.At(8, 1)); // nothing drawn there
        // Half-alpha white over blue, and alone over nothing (straight alpha: still white, half covered).
        var (r, g, b, a) = image.At(2, 5);
        Assert.Equal(255, a);
        Assert.InRange(r, 126, 130);
        Assert.InRange(b, 254, 255);
        Assert.Equal(g, r);
        Assert.Equal((255, 255, 255), (image.At(8, 5).R, image.At(8, 5).G, image.At(8, 5).B));
        Assert.InRange(image.At(8, 5).A, 126, 130);
        // A box edge through the middle of a pixel half covers it.
        var half = SpriteRaster.Render(new Sprite("half", 4, 4).Rect(Blue, new Vector2(-0.1875f, 0f), new Vector2(0.3125f, 0.5f)), 4, 4);
        Assert.Equal(255, half.At(0, 0).A);
        Assert.Equal(255, half.At(1, 0).A);
        Assert.InRange(half.At(2, 0).A, 120, 136);
        Assert.Equal(0, half.At(3, 0).A);
    }

    [Fact]
    public void Clipping_to_the_first_shape_keeps_later_shapes_inside_it()
    {
        var s = new Sprite("framed", 20, 20)
            .Circle(Blue, Vector2.Zero, 0.3f)
            .Rect(Red, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var clipped = SpriteRaster.Render(s, 20, 20, clipToFirstShape: true);
        var whole = SpriteRaster.Render(s, 20, 20);

        Assert.Equal((255, 0, 0, 255), clipped.At(10, 10));
        Assert.Equal(0, clipped.At(0, 0).A);
        Assert.Equal((255, 0, 0, 255), whole.At(0, 0));
    }

    /// <summary>Copied upright and unstretched into the middle of a wider box, the copy draws as the original.</summary>
    [Fact]
    public void A_copy_at_its_own_size_draws_the_same_pixels()
    {
        var copy = new Sprite("copy", 80, 80).Stamp(Sample(), Vector2.Zero, new Vector2(0.5f, 1f), 0f);
        var original = SpriteRaster.Render(Sample(), 40, 80);
        var copied = SpriteRaster.Render(copy, 80, 80);

        AssertAlike(original, (x, y) => copied.At(x + 20, y));
        Assert.Equal(0, copied.At(5, 40).A); // outside the copy's box
    }

    /// <summary>Turned a quarter anticlockwise, the top of the original ends at the left; mirrored, its left at its right.</summary>
    [Fact]
    public void A_copy_turned_or_mirrored_draws_the_original_turned_or_mirrored()
    {
        var original = SpriteRaster.Render(Sample(), 40, 80);

        var turned = SpriteRaster.Render(new Sprite("turned", 80, 80).Stamp(Sample(), Vector2.Zero, new Vector2(0.5f, 1f), MathF.PI / 2), 80, 80);
        // The original's pixel (x, y) lands at column y, row 20 + (39 − x).
        AssertAlike(original, (x, y) => turned.At(y, 20 + 39 - x));

        var mirrored = SpriteRaster.Render(new Sprite("mirrored", 40, 80).Stamp(Sample(), Vector2.Zero, new Vector2(0.5f, 1f), 0f, mirrored: true), 40, 80);
        AssertAlike(original, (x, y) => mirrored.At(39 - x, y));
    }

    [Fact]
    public void A_tint_multiplies_the_copied_colours()
    {
        var s = new Sprite("white", 4, 4).Rect(Color.White, Vector2.Zero, new Vector2(0.5f, 0.5f));
        var tinted = new Sprite("tinted", 4, 4).Stamp(s, Vector2.Zero, Vector2.One, 0f, tint: new Color(255, 128, 0, 128));
        Assert.Equal(new Color(255, 128, 0, 128), tinted.Shapes.Single().Color);
        var px = SpriteRaster.Render(tinted, 4, 4).At(2, 2);
        Assert.Equal((255, 128, 0, 128), px);
    }

    /// <summary>
    /// The same picture within what turning shapes into polygons changes: circles become 48-sided, so only pixels
    /// on the edges of curves may differ, and only a few.
    /// </summary>
    private static void AssertAlike(RgbaImage expected, Func<int, int, (byte R, byte G, byte B, byte A)> actual)
    {
        var far = 0;
        for (var y = 0; y < expected.Height; y++)
            for (var x = 0; x < expected.Width; x++)
            {
                var e = expected.At(x, y);
                var a = actual(x, y);
                var d = Math.Max(Math.Max(Math.Abs(e.R - a.R), Math.Abs(e.G - a.G)), Math.Max(Math.Abs(e.B - a.B), Math.Abs(e.A - a.A)));
                if (d > 48) far++;
            }
        Assert.True(far <= expected.Width * expected.Height / 100, $"{far} pixels differ");
    }
}
