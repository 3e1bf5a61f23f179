using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Art;

namespace Skerryfall;

/// <summary>
/// The game's icon as files for the archives and the desktop: a PNG (for the Linux desktop entry) and an ICO
/// holding the usual sizes (for Windows), each drawn from the icon's shapes at its own size.
/// </summary>
public static class IconFiles
{
    public const string PngName = "skerryfall.png";
    public const string IcoName = "skerryfall.ico";

    /// <summary>The PNG's size.</summary>
    public const int PngSide = 256;

    /// <summary>The sizes in the ICO, smallest first.</summary>
    public static readonly int[] IcoSides = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>Draws the icon at one size.</summary>
    public static RgbaImage Draw(int side) => IconArt.Render(side);

    /// <summary>Writes both files into the folder (made if missing). Returns their paths.</summary>
    public static IReadOnlyList<string> Export(string dir)
    {
        Directory.CreateDirectory(dir);
        var png = Path.Combine(dir, PngName);
        var ico = Path.Combine(dir, IcoName);
        File.WriteAllBytes(png, Png(Draw(PngSide)));
        File.WriteAllBytes(ico, Ico(IcoSides.Select(Draw).ToList()));
        return [png, ico];
    }

    /// <summary>An 8-bit RGBA PNG of the pixels.</summary>
    public static byte[] Png(RgbaImage image)
    {
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var stride = image.Width * 4;
            for (var y = 0; y < image.Height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(image.Pixels, y * stride, stride);
            }
        }

        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream to, string type, byte[] body)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        to.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        to.Write(typeBytes);
        to.Write(body);
        var crc = new Crc32();
        crc.Append(typeBytes);
        crc.Append(body);
        BinaryPrimitives.WriteUInt32BigEndian(four, crc.GetCurrentHashAsUInt32());
        to.Write(four);
    }

    /// <summary>An ICO of the images, each stored as a PNG (as Windows reads them since Vista).</summary>
    public static byte[] Ico(IReadOnlyList<RgbaImage> images)
    {
        var pngs = images.Select(Png).ToList();
        var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // an icon
        w.Write((ushort)images.Count);
        var offset = 6 + 16 * images.Count;
        for (var i = 0; i < images.Count; i++)
        {
            // 256 is written as 0.
            w.Write((byte)(images[i].Width >= 256 ? 0 : images[i].Width));
            w.Write((byte)(images[i].Height >= 256 ? 0 : images[i].Height));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits a pixel
            w.Write(pngs[i].Length);
            w.Write(offset);
            offset += pngs[i].Length;
        }
        foreach (var png in pngs) w.Write(png);
        w.Flush();
        return file.ToArray();
    }
}
