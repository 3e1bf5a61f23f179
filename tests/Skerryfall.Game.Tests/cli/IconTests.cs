using System.Buffers.Binary;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Art;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>The game's icon: drawn from the battle's carrier on the sea, and written out as PNG and ICO files.</summary>
public sealed class IconTests
{
    [Fact]
    public void The_icon_is_the_carrier_on_a_rounded_tile_of_sea_with_clear_corners()
    {
        const int side = 64;
        var icon = IconArt.Render(side);
        (int X, int Y) Pixel(float x, float y) => ((int)((x + 0.5f) * side), (int)((0.5f - y) * side));

        Assert.Equal(0, icon.At(0, 0).A);
        Assert.Equal(0, icon.At(side - 1, side - 1).A); // the wake runs off the tile but never past its rounded corner
        var sea = icon.At(Pixel(0.35f, -0.35f).X, Pixel(0.35f, -0.35f).Y);
        Assert.Equal((Palette.Sea.R, Palette.Sea.G, Palette.Sea.B, (byte)255), sea);
        var rim = icon.At(side / 2, 0);
        Assert.Equal((Palette.SeaLight.R, Palette.SeaLight.G, Palette.SeaLight.B), (rim.R, rim.G, rim.B));

        // The hull's middle is the grey of its deck.
        var (hx, hy) = Pixel(IconArt.HullCentre.X, IconArt.HullCentre.Y);
        var hull = icon.At(hx, hy);
        Assert.Equal(255, hull.A);
        Assert.True(Math.Abs(hull.R - hull.G) < 24 && Math.Abs(hull.G - hull.B) < 24 && hull.R > 50, $"not hull grey: {hull}");
        // Every pixel inside the tile is opaque.
        Assert.Equal(255, icon.At(side / 2, side / 2).A);
    }

    [Fact]
    public void Export_writes_a_png_and_an_ico_of_every_size_drawn_from_the_icon()
    {
        using var dir = new TempFolder();
        var target = dir.Sub("icons");

        var run = InProcessRun.Of("--export-icon", target);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Stderr);
        Assert.Equal([Path.Combine(target, IconFiles.PngName), Path.Combine(target, IconFiles.IcoName)], run.StdoutLines);
        Assert.Equal(new[] { IconFiles.IcoName, IconFiles.PngName }, Directory.GetFiles(target).Select(f => Path.GetFileName(f)).Order().ToArray());
        AssertPicture(IconArt.Render(IconFiles.PngSide), Png.Read(Path.Combine(target, IconFiles.PngName)));

        // The ICO: a header, one directory entry a size, and each image a PNG of its own size.
        var ico = File.ReadAllBytes(Path.Combine(target, IconFiles.IcoName));
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSides.Length, count);
        var end = 6 + 16 * count;
        for (var i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            var side = IconFiles.IcoSides[i];
            Assert.Equal(side % 256, entry[0]);
            Assert.Equal(side % 256, entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            var size = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset); // images follow each other with nothing between
            end += size;
            var png = Path.Combine(dir.Path, $"entry{side}.png");
            File.WriteAllBytes(png, ico.AsSpan(offset, size).ToArray());
            AssertPicture(IconArt.Render(side), Png.Read(png));
        }
        Assert.Equal(ico.Length, end);
    }

    private static void AssertPicture(RgbaImage expected, Png.Picture actual)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        Assert.Equal(expected.Pixels, actual.Rgba);
    }
}
