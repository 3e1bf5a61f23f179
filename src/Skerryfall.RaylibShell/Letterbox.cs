using System.Numerics;

namespace Skerryfall.RaylibShell;

/// <summary>
/// Where the 9:16 game view sits in a window of any size: the largest 9:16 rectangle that fits, centred, with
/// bars on the two other sides. Sizes are in window units (what raylib draws in); the 1080 × 1920 canvas maps
/// onto the view.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height)
{
    public const float AspectWidth = 9f;
    public const float AspectHeight = 16f;

    /// <summary>The view for a window of this size (whole window units, so edges stay on pixel boundaries).</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0, 0, 0, 0);
        float w, h;
        if (windowWidth * AspectHeight > windowHeight * AspectWidth)
        {
            // Too wide: bars left and right.
            h = windowHeight;
            w = MathF.Round(windowHeight * AspectWidth / AspectHeight);
        }
        else
        {
            // Too tall (or exact): bars above and below.
            w = windowWidth;
            h = MathF.Round(windowWidth * AspectHeight / AspectWidth);
        }
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        return new Letterbox(MathF.Floor((windowWidth - w) / 2f), MathF.Floor((windowHeight - h) / 2f), w, h);
    }

    public Vector2 Origin => new(X, Y);

    /// <summary>Window units per canvas unit.</summary>
    public float CanvasScale => Height / 1920f;

    /// <summary>A window point to canvas units (points in the bars map outside 0..1080 × 0..1920).</summary>
    public Vector2 WindowToCanvas(Vector2 window)
    {
        var s = CanvasScale;
        return s <= 0 ? Vector2.Zero : (window - Origin) / s;
    }

    /// <summary>A canvas point to window units.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) => Origin + canvas * CanvasScale;

    public bool Contains(Vector2 window) =>
        window.X >= X && window.Y >= Y && window.X < X + Width && window.Y < Y + Height;
}
