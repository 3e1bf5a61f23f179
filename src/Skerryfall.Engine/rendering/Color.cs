/*
 * An immutable colour value whose operations return new colours; float channels are scaled,
 * rounded and clamped to bytes, while blending and tinting drop the fraction.
 */
namespace Skerryfall.Engine.Rendering;

/// <summary>An RGBA colour, 8 bits a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 57, 70);
    public static readonly Color Gray = new(128, 128, 128);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        // Takes a character offset, not a channel number: in "0A141E", P(2) reads "14" and gives
        // 20. Non-hex digits throw a FormatException.
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return s.Length switch
        {
            6 => new Color(P(0), P(2), P(4)),
            8 => new Color(P(0), P(2), P(4), P(6)),
            _ => throw new FormatException($"bad colour {hex}"),
        };
    }

    /// <summary>From floats in [0, 1], like an engine colour.</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamped before the byte cast, which would otherwise wrap: 1.2 becomes 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// The argument's type picks the overload: WithAlpha(1f) is opaque, but WithAlpha(1) binds to
    /// the byte one and sets 1 of 255.
    /// </summary>
    public Color WithAlpha(float a) => this with { A = ToByte(a) };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Holding t in [0, 1] keeps each channel between its two ends, so the casts below cannot
        // overflow; they truncate, so 0 to 255 at 0.5 gives 127.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>Multiplies two colours channel by channel (a tint).</summary>
    public Color Tint(Color t) =>
        new((byte)(R * t.R / 255), (byte)(G * t.G / 255), (byte)(B * t.B / 255), (byte)(A * t.A / 255));
}
