using System.Numerics;

namespace Skerryfall.Engine.Rendering;

/// <summary>Pixels in memory: rows top to bottom, four bytes a pixel (red, green, blue, straight alpha).</summary>
public sealed record RgbaImage(int Width, int Height, byte[] Pixels)
{
    public (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

/// <summary>
/// Renders a sprite's shapes into pixels on the CPU, as the window renders them into a texture (each shape
/// drawn "over" the ones before it, supersampled, then averaged down), for pictures made without a window: the
/// game's icon for the window and the archives. Also copies one sprite's shapes into another, moved, scaled
/// and turned, so a picture can be put together from the game's own sprites.
/// </summary>
public static class SpriteRaster
{
    /// <summary>Segments of a circle or ring copied into another sprite.</summary>
    public const int CircleSegments = 48;

    /// <summary>
    /// Renders the sprite into width × height pixels, <paramref name="supersample"/>² samples a pixel. With
    /// <paramref name="clipToFirstShape"/>, every later shape shows only where the first one covers (a picture
    /// framed by its background).
    /// </summary>
    public static RgbaImage Render(Sprite sprite, int width, int height, int supersample = 4, bool clipToFirstShape = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(supersample, 1);
        var sw = width * supersample;
        var sh = height * supersample;
        // Premultiplied colour and coverage per sample.
        var buffer = new float[sw * sh * 4];
        var shorter = Math.Min(sw, sh);
        bool[]? mask = null;
        foreach (var shape in sprite.Shapes)
        {
            Fill(buffer, sw, sh, shape, shorter, mask);
            if (clipToFirstShape && mask == null)
            {
                mask = new bool[sw * sh];
                for (var i = 0; i < mask.Length; i++) mask[i] = buffer[i * 4 + 3] > 0;
            }
        }
        return Downsample(buffer, sw, sh, supersample, width, height);
    }

    private static void Fill(float[] buffer, int w, int h, SpriteShape shape, int shorter, bool[]? mask)
    {
        // Shape units to sample space: x right, y down.
        Vector2 P(Vector2 u) => new((u.X + 0.5f) * w, (0.5f - u.Y) * h);
        switch (shape.Kind)
        {
            case ShapeKind.Polygon:
                if (shape.Points.Length < 3) return;
                FillFan(buffer, w, h, mask, Array.ConvertAll(shape.Points, P), shape.Color);
                break;
            case ShapeKind.Rect:
            {
                var a = P(shape.Center + new Vector2(-shape.Size.X, shape.Size.Y));
                var b = P(shape.Center + new Vector2(shape.Size.X, -shape.Size.Y));
                FillWhere(buffer, w, h, mask, a, b, shape.Color, p => p.X >= a.X && p.X < b.X && p.Y >= a.Y && p.Y < b.Y);
                break;
            }
            case ShapeKind.Circle:
            case ShapeKind.Ring:
            {
                var c = P(shape.Center);
                var rx = shape.Size.X * w;
                var ry = shape.Size.Y * h;
                var ring = shape.Kind == ShapeKind.Ring;
                var ix = ring ? Math.Max(0, shape.Size.X - shape.Width) * w : 0;
                var iy = ring ? Math.Max(0, shape.Size.Y - shape.Width) * h : 0;
                if (rx <= 0 || ry <= 0) return;
                FillWhere(buffer, w, h, mask, c - new Vector2(rx, ry), c + new Vector2(rx, ry), shape.Color, p =>
                {
                    var d = p - c;
                    if (Sq(d.X / rx) + Sq(d.Y / ry) > 1f) return false;
                    return ix <= 0 || iy <= 0 || Sq(d.X / ix) + Sq(d.Y / iy) >= 1f;
                });
                break;
            }
            case ShapeKind.Line:
            {
                if (shape.Points.Length < 2) return;
                var a = P(shape.Points[0]);
                var b = P(shape.Points[1]);
                var half = Math.Max(1f, shape.Width * shorter) / 2f;
                var along = b - a;
                var length = along.Length();
                if (length <= 0) return;
                var dir = along / length;
                var across = new Vector2(-dir.Y, dir.X) * half;
                FillFan(buffer, w, h, mask, [a + across, b + across, b - across, a - across], shape.Color);
                break;
            }
        }
    }

    private static float Sq(float v) => v * v;

    /// <summary>A polygon as the window draws it: a fan of triangles about the corners' mean.</summary>
    private static void FillFan(float[] buffer, int w, int h, bool[]? mask, Vector2[] pts, Color color)
    {
        var mean = Vector2.Zero;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            mean += p;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        mean /= pts.Length;
        FillWhere(buffer, w, h, mask, min, max, color, p =>
        {
            for (var i = 0; i < pts.Length; i++)
                if (InTriangle(p, mean, pts[i], pts[(i + 1) % pts.Length])) return true;
            return false;
        });
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        var hasNeg = d1 < 0 || d2 < 0 || d3 < 0;
        var hasPos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(hasNeg && hasPos) && (hasNeg || hasPos);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Draws the colour "over" every sample whose centre, inside the box (and the mask), passes the test.</summary>
    private static void FillWhere(float[] buffer, int w, int h, bool[]? mask, Vector2 min, Vector2 max, Color color, Func<Vector2, bool> inside)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(min.X));
        var y0 = Math.Max(0, (int)MathF.Floor(min.Y));
        var x1 = Math.Min(w - 1, (int)MathF.Ceiling(max.X));
        var y1 = Math.Min(h - 1, (int)MathF.Ceiling(max.Y));
        var a = color.A / 255f;
        if (a <= 0) return;
        var r = color.R / 255f * a;
        var g = color.G / 255f * a;
        var b = color.B / 255f * a;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                if (mask != null && !mask[y * w + x]) continue;
                if (!inside(new Vector2(x + 0.5f, y + 0.5f))) continue;
                var i = (y * w + x) * 4;
                var keep = 1f - a;
                buffer[i] = r + buffer[i] * keep;
                buffer[i + 1] = g + buffer[i + 1] * keep;
                buffer[i + 2] = b + buffer[i + 2] * keep;
                buffer[i + 3] = a + buffer[i + 3] * keep;
            }
    }

    private static RgbaImage Downsample(float[] buffer, int sw, int sh, int ss, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        var n = ss * ss;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < ss; sy++)
                    for (var sx = 0; sx < ss; sx++)
                    {
                        var i = ((y * ss + sy) * sw + x * ss + sx) * 4;
                        r += buffer[i];
                        g += buffer[i + 1];
                        b += buffer[i + 2];
                        a += buffer[i + 3];
                    }
                var o = (y * width + x) * 4;
                a /= n;
                if (a <= 0) continue; // fully clear stays black and clear
                // Back to straight alpha.
                pixels[o] = ToByte(r / n / a);
                pixels[o + 1] = ToByte(g / n / a);
                pixels[o + 2] = ToByte(b / n / a);
                pixels[o + 3] = ToByte(a);
            }
        return new RgbaImage(width, height, pixels);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Copies every shape of <paramref name="source"/> into <paramref name="target"/>, as a sprite renderer would
    /// draw it there: the source's box centred on <paramref name="center"/> (target units), stretched to
    /// <paramref name="size"/> (in shares of the target's height, both ways), turned by <paramref name="radians"/>
    /// (anticlockwise) and, when <paramref name="mirrored"/>, flipped left to right first; a <paramref name="tint"/>
    /// multiplies the colours as a sprite renderer's colour does. Shapes keep their order; circles, rings, rects and
    /// lines become polygons, since a turned shape is no longer upright.
    /// </summary>
    public static Sprite Stamp(this Sprite target, Sprite source, Vector2 center, Vector2 size, float radians, bool mirrored = false,
        Color? tint = null)
    {
        var t = tint ?? Color.White;
        Color Tinted(Color c) => new((byte)(c.R * t.R / 255), (byte)(c.G * t.G / 255), (byte)(c.B * t.B / 255), (byte)(c.A * t.A / 255));
        // Source units to target pixels (where both axes have the same scale), then to target units.
        float sw = source.PixelWidth, sh = source.PixelHeight, tw = target.PixelWidth, th = target.PixelHeight;
        var stretch = new Vector2((mirrored ? -1 : 1) * size.X * th, size.Y * th);
        var (sin, cos) = MathF.SinCos(radians);
        var c = new Vector2(center.X * tw, center.Y * th);
        Vector2 T(Vector2 u)
        {
            var p = u * stretch;
            var q = new Vector2(p.X * cos - p.Y * sin, p.X * sin + p.Y * cos) + c;
            return new Vector2(q.X / tw, q.Y / th);
        }

        foreach (var shape in source.Shapes)
        {
            switch (shape.Kind)
            {
                case ShapeKind.Polygon:
                    if (shape.Points.Length >= 3) target.Polygon(Tinted(shape.Color), Array.ConvertAll(shape.Points, T));
                    break;
                case ShapeKind.Rect:
                {
                    var (cx, cy, hx, hy) = (shape.Center.X, shape.Center.Y, shape.Size.X, shape.Size.Y);
                    target.Polygon(Tinted(shape.Color), T(new(cx - hx, cy - hy)), T(new(cx + hx, cy - hy)), T(new(cx + hx, cy + hy)), T(new(cx - hx, cy + hy)));
                    break;
                }
                case ShapeKind.Circle:
                {
                    var pts = new Vector2[CircleSegments];
                    for (var i = 0; i < pts.Length; i++) pts[i] = T(shape.Center + OnEllipse(shape.Size, i));
                    target.Polygon(Tinted(shape.Color), pts);
                    break;
                }
                case ShapeKind.Ring:
                {
                    var inner = Vector2.Max(Vector2.Zero, shape.Size - new Vector2(shape.Width));
                    for (var i = 0; i < CircleSegments; i++)
                    {
                        target.Polygon(Tinted(shape.Color), T(shape.Center + OnEllipse(shape.Size, i)), T(shape.Center + OnEllipse(shape.Size, i + 1)),
                            T(shape.Center + OnEllipse(inner, i + 1)), T(shape.Center + OnEllipse(inner, i)));
                    }
                    break;
                }
                case ShapeKind.Line:
                {
                    if (shape.Points.Length < 2) break;
                    // The window draws a line's width in pixels of the source's shorter side.
                    var a = new Vector2(shape.Points[0].X * sw, shape.Points[0].Y * sh);
                    var b = new Vector2(shape.Points[1].X * sw, shape.Points[1].Y * sh);
                    var along = b - a;
                    if (along.LengthSquared() <= 0) break;
                    var across = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (shape.Width * Math.Min(sw, sh) / 2f);
                    Vector2 U(Vector2 px) => new(px.X / sw, px.Y / sh);
                    target.Polygon(Tinted(shape.Color), T(U(a + across)), T(U(b + across)), T(U(b - across)), T(U(a - across)));
                    break;
                }
            }
        }
        return target;
    }

    private static Vector2 OnEllipse(Vector2 radii, int i)
    {
        var (s, c) = MathF.SinCos(MathF.Tau * i / CircleSegments);
        return new Vector2(c * radii.X, s * radii.Y);
    }
}
