using System.Numerics;
using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Rendering;

/// <summary>
/// The camera the world is drawn through. Orthographic: OrthographicSize is half the visible height in world
/// units. Perspective: FieldOfView (vertical, degrees) at Distance from the sea plane. The view never turns
/// unless the camera object is rotated.
/// </summary>
public sealed class Camera : Behaviour
{
    public bool Orthographic = true;
    public float OrthographicSize = 15f;
    public float FieldOfView = 60f;
    /// <summary>Distance from the camera to the sea plane, for perspective views.</summary>
    public float Distance = 10f;
    public Color Background = new(14, 52, 96);

    /// <summary>
    /// How far the view is thrown from the camera's place while it is drawn (a screen shake), in world units. Only
    /// the drawing moves: the camera's place, what it sees for culling and every conversion to and from the screen
    /// stay where they are.
    /// </summary>
    public Vector2 ShakeOffset;

    protected internal override void OnCreate()
    {
        Scene.MainCamera ??= this;
    }

    protected internal override void OnDestroy()
    {
        if (Scene.MainCamera == this) Scene.MainCamera = null;
    }

    /// <summary>Half the visible height in world units.</summary>
    public float HalfHeight => Orthographic
        ? OrthographicSize
        : Distance * MathF.Tan(FieldOfView * 0.5f * Angles.Deg2Rad);

    /// <summary>Pixels of the game view per world unit.</summary>
    public float PixelsPerUnit => Loop.Screen.Height / (2f * HalfHeight);

    /// <summary>A world point to game-view pixels (origin top-left, y down).</summary>
    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(new Vector2(world.X, world.Y));

    public Vector2 WorldToScreen(Vector2 world)
    {
        var screen = Loop.Screen;
        var rel = Angles.Rotate(world - Transform.Position2, -Transform.Rotation);
        var ppu = PixelsPerUnit;
        return new Vector2(screen.Width * 0.5f + rel.X * ppu, screen.Height * 0.5f - rel.Y * ppu);
    }

    /// <summary>Game-view pixels to a world point on the sea plane.</summary>
    public Vector2 ScreenToWorld(Vector2 pixel)
    {
        var screen = Loop.Screen;
        var ppu = PixelsPerUnit;
        var rel = new Vector2((pixel.X - screen.Width * 0.5f) / ppu, (screen.Height * 0.5f - pixel.Y) / ppu);
        return Transform.Position2 + Angles.Rotate(rel, Transform.Rotation);
    }

    /// <summary>A world point to canvas units (1080 × 1920).</summary>
    public Vector2 WorldToCanvas(Vector2 world) => WorldToScreen(world) / Loop.Screen.CanvasScale;

    /// <summary>World units per canvas unit at the current zoom (canvas-sized things drawn in the world, like labels).</summary>
    public float WorldPerCanvasUnit => Loop.Screen.CanvasScale / PixelsPerUnit;

    /// <summary>
    /// The smallest world rectangle, sides along the world axes, that holds everything the view shows, grown
    /// by a margin in pixels on every side. With the camera turned, it is the box around the turned view.
    /// </summary>
    public (Vector2 Min, Vector2 Max) VisibleBounds(float marginPixels = 0f)
    {
        var half = HalfExtents + new Vector2(marginPixels / PixelsPerUnit);
        var rot = Transform.Rotation;
        if (rot != 0f)
        {
            var x = Angles.Rotate(new Vector2(half.X, 0f), rot);
            var y = Angles.Rotate(new Vector2(0f, half.Y), rot);
            half = Vector2.Abs(x) + Vector2.Abs(y);
        }
        var c = Transform.Position2;
        return (c - half, c + half);
    }

    /// <summary>Half the visible width and height in world units.</summary>
    public Vector2 HalfExtents
    {
        get
        {
            var h = HalfHeight;
            var screen = Loop.Screen;
            return new Vector2(h * screen.Width / screen.Height, h);
        }
    }
}
