/*
 * Checks that a draw list given a view drops world commands lying wholly outside it and keeps
 * those that may show. Hand-made cases pin down single shapes near the edge, while a seeded random
 * run feeds the same commands to a culling list and a plain one and compares them. The verdict in
 * that run comes from Touches, which reduces a command to convex polygons or a disc and tests it
 * against the same ViewMin and ViewMax the culling list was given. The remaining tests cover
 * switching the view on and off, and the camera's visible bounds and canvas scale.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Tests.Rendering;

/// <summary>
/// Culling world commands against the view: nothing that shows any part of itself in the view may go, and what
/// lies wholly outside does go. Checked against the exact shapes the renderer draws.
/// </summary>
public sealed class DrawListCullingTests
{
    /// <summary>
    /// The view is 20 wide and 40 high, so a mix-up of x and y changes results instead of going
    /// unnoticed.
    /// </summary>
    private static readonly Vector2 ViewMin = new(-10, -20);
    private static readonly Vector2 ViewMax = new(10, 20);
    private static readonly Sprite Sprite = new("cull-test", 16, 16);

    /// <summary>
    /// Returns a new list on each call, so no commands or culled count carry over between cases.
    /// The scale matters to text, whose size is given in canvas units.
    /// </summary>
    private static DrawList Culling(float worldPerCanvasUnit = 0.02f)
    {
        var d = new DrawList();
        d.CullOutside(ViewMin, ViewMax, worldPerCanvasUnit);
        return d;
    }

    /// <summary>
    /// The distances are tight on purpose. The first sprite's half length of 4 at -45 degrees moves
    /// its end by about 2.83 on each axis, from (12.5, 22.5) to (9.67, 19.67), just inside the
    /// corner. The ring's centre is 4.24 from the corner against a radius of 4.5, and the circle is
    /// 2 from the side against a radius of 1.9.
    /// </summary>
    public static TheoryData<string, Action<DrawList>, bool> Cases => new()
    {
        // A long thin sprite outside the view's corner, turned so that its end reaches in.
        { "turned sprite reaching in", d => d.WorldSprite(Sprite, new Vector2(12.5f, 22.5f), new Vector2(0.2f, 8f), -45f, Color.White), true },
        { "turned sprite clear of the view", d => d.WorldSprite(Sprite, new Vector2(15f, 25f), new Vector2(0.2f, 8f), -45f, Color.White), false },
        { "flipped sprite half in", d => d.WorldSprite(Sprite, new Vector2(10.5f, 0f), new Vector2(-2f, 2f), 0f, Color.White), true },
        // Both ends far outside, the middle across the view.
        { "line across the view", d => d.WorldLine(new Vector2(-50, 0), new Vector2(50, 0), 0.1f, Color.White), true },
        { "line along the edge, its width inside", d => d.WorldLine(new Vector2(-5, 20.2f), new Vector2(5, 20.2f), 0.6f, Color.White), true },
        { "line above the view", d => d.WorldLine(new Vector2(-5, 21f), new Vector2(5, 21f), 0.6f, Color.White), false },
        // A ring around the view's corner: only its rim shows.
        { "ring whose rim crosses the corner", d => d.WorldRing(new Vector2(13, 23), 4.5f, 0.1f, Color.White), true },
        { "circle just off the side", d => d.WorldCircle(new Vector2(-12, 0), 1.9f, Color.White), false },
        { "triangle with one corner in", d => d.WorldTriangle(new Vector2(9, 19), new Vector2(30, 30), new Vector2(30, 19), Color.White), true },
        { "triangle beside the view", d => d.WorldTriangle(new Vector2(11, 0), new Vector2(30, 5), new Vector2(30, -5), Color.White), false },
        // Text is sized in canvas units: 40 units at 0.02 world units each is an em of 0.8.
        { "text centred just past the edge", d => d.WorldText("Lv12", new Vector2(10.5f, 0f), 40f, Color.White), true },
        { "text far away", d => d.WorldText("Lv12", new Vector2(40f, 0f), 40f, Color.White), false },
        // Text from a buffer reaches as far as its characters, not as far as the buffer is long.
        { "buffered text centred just past the edge", d => d.WorldText("Lv12            ".ToCharArray(), 4, new Vector2(10.5f, 0f), 40f, Color.White), true },
        { "buffered text out of its four characters' reach", d => d.WorldText("Lv12            ".ToCharArray(), 4, new Vector2(18f, 0f), 40f, Color.White), false },
        { "strip leaving the view", d => d.WorldStrip([new(new Vector2(9, 0), 0f, Color.White), new(new Vector2(30, 0), 0.2f, Color.White)]), true },
        { "strip outside", d => d.WorldStrip([new(new Vector2(12, 0), 0f, Color.White), new(new Vector2(30, 0), 0.2f, Color.White)]), false },
    };

    /// <summary>
    /// Each case adds exactly one command, so the list holds either one command and no culled
    /// count, or nothing and a count of one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_command_is_kept_when_any_of_it_may_show(string what, Action<DrawList> add, bool kept)
    {
        var d = Culling();
        add(d);
        Assert.True(kept == (d.World.Length == 1), what);
        Assert.Equal(kept ? 0 : 1, d.CulledWorld);
        // The strip cases have two points and other kinds add none, so a strip stored in part
        // would fail here.
        Assert.True(d.StripPoints.Length is 0 or 2);
    }

    [Fact]
    public void Among_random_commands_none_that_touch_the_view_is_dropped_and_most_that_do_not_are()
    {
        // The fixed seed makes a failure repeatable, and the random values are drawn before the
        // inner loop so that both lists receive identical arguments.
        var rnd = new GameRandom(17);
        var all = new DrawList();
        var culled = Culling();
        for (var i = 0; i < 4000; i++)
        {
            var kind = rnd.Range(0, 6);
            var center = new Vector2(rnd.Range(-40f, 40f), rnd.Range(-60f, 60f));
            // Negative sizes are wanted for sprites, where they flip the image; the other kinds
            // take the absolute value where they need a radius or width.
            var size = new Vector2(rnd.Range(-6f, 6f), rnd.Range(-6f, 6f));
            var rot = rnd.Range(0f, 360f);
            var far = center + Angles.Direction(rot) * rnd.Range(0f, 40f);
            // The colour carries the command's number so that Id can match commands across the two
            // lists. Number 300 becomes (44, 1, 1), and 4000 numbers fit in two bytes without a
            // repeat.
            var color = new Color((byte)(i & 255), (byte)(i >> 8), 1);
            foreach (var d in new[] { all, culled })
            {
                switch (kind)
                {
                    case 0: d.WorldSprite(Sprite, center, size, rot, color); break;
                    case 1: d.WorldLine(center, far, MathF.Abs(size.X) * 0.2f, color); break;
                    case 2: d.WorldCircle(center, MathF.Abs(size.X), color); break;
                    case 3: d.WorldRing(center, MathF.Abs(size.X), 0.2f, color); break;
                    case 4: d.WorldTriangle(center, far, center + size, color); break;
                    default:
                        d.WorldStrip([new(center, 0f, color), new(far, MathF.Abs(size.Y) * 0.3f, color), new(far + size, 0.05f, color)]);
                        break;
                }
            }
        }

        // What is kept comes in the order it was added, a part of the whole list.
        var full = all.World.ToArray();
        var kept = culled.World.ToArray();
        // k points at the next kept command not yet matched. Walking the full list once, a match
        // moves k on and a mismatch means that the command was dropped.
        var k = 0;
        var dropped = 0;
        for (var i = 0; i < full.Length; i++)
        {
            var touches = Touches(all, full[i]);
            // A kept command is not checked against Touches: keeping something that does not show
            // is allowed, and only the share tested at the end limits it.
            if (k < kept.Length && Id(culled, kept[k]) == Id(all, full[i]))
            {
                k++;
                continue;
            }
            Assert.False(touches, $"command {i} ({full[i].Kind} at {full[i].A}) shows in the view but was dropped");
            dropped++;
        }
        // If the culling list had reordered commands or held a foreign one, k would stall before
        // reaching the end.
        Assert.Equal(kept.Length, k);
        Assert.Equal(dropped, culled.CulledWorld);
        var off = full.Count(c => !Touches(all, c));
        // Culling may use looser bounds than the exact shapes, so a few misses are accepted: with
        // 2000 commands off the view, more than 1900 must be dropped.
        Assert.True(dropped > off * 0.95, $"only {dropped} of {off} commands off the view were dropped");
    }

    [Fact]
    public void Without_a_view_nothing_is_dropped_and_clearing_keeps_the_view()
    {
        var d = new DrawList();
        d.WorldCircle(new Vector2(1000, 1000), 1f, Color.White);
        Assert.Equal(1, d.World.Length);

        // The view applies to commands added after this call, and the circle added after Clear is
        // still dropped, which shows that Clear leaves the view in place.
        d.CullOutside(ViewMin, ViewMax, 0.02f);
        d.Clear();
        d.WorldCircle(new Vector2(1000, 1000), 1f, Color.White);
        Assert.Equal(0, d.World.Length);
        Assert.Equal(1, d.CulledWorld);

        d.CullNothing();
        d.Clear();
        d.WorldCircle(new Vector2(1000, 1000), 1f, Color.White);
        Assert.Equal(1, d.World.Length);
        // The count was 1 before CullNothing and Clear, so this also shows that it does not carry
        // over into the next frame.
        Assert.Equal(0, d.CulledWorld);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void The_cameras_visible_bounds_hold_every_corner_of_its_view(float rotation)
    {
        var g = new TestGame();
        g.Loop.Screen.Width = 540;
        g.Loop.Screen.Height = 960;
        var cam = g.Scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        cam.Transform.Position = new Vector3(5, -7, -10);
        cam.Transform.Rotation = rotation;
        var (min, max) = cam.VisibleBounds(4f);
        // The argument of VisibleBounds is in pixels, so it is divided by PixelsPerUnit to compare
        // it with world coordinates.
        var margin = 4f / cam.PixelsPerUnit;
        foreach (var px in new[] { new Vector2(0, 0), new Vector2(540, 0), new Vector2(0, 960), new Vector2(540, 960) })
        {
            // Each screen corner must lie at least the margin inside the box, not merely within
            // it; 1e-3 absorbs float rounding.
            var w = cam.ScreenToWorld(px);
            Assert.InRange(w.X, min.X + margin - 1e-3f, max.X - margin + 1e-3f);
            Assert.InRange(w.Y, min.Y + margin - 1e-3f, max.Y - margin + 1e-3f);
        }
        // Not needlessly big: with the camera square to the world the box is the view plus the margin.
        if (rotation == 0f)
        {
            // Only checked without rotation, since an upright box around a turned view has to be
            // larger than the view itself.
            Assert.Equal(cam.HalfExtents.X * 2 + 2 * margin, max.X - min.X, 3);
            Assert.Equal(cam.HalfExtents.Y * 2 + 2 * margin, max.Y - min.Y, 3);
        }
        // On a screen 960 pixels high a canvas unit covers 960 / 1920 = 0.5 pixel, which
        // PixelsPerUnit turns into world units.
        Assert.Equal(960f / 1920f / cam.PixelsPerUnit, cam.WorldPerCanvasUnit, 5);
    }

    /// <summary>Which random command this is: its colour (a strip's is on its points).</summary>
    private static Color Id(DrawList list, in DrawCommand c) => c.Kind == DrawKind.Strip ? list.PointsOf(c)[0].Color : c.Color;

    // ---- the exact shapes -------------------------------------------------------------------------

    private static bool Touches(DrawList list, in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Sprite:
            {
                // A flipped sprite has a negative size but covers the same area, so the half
                // extents are made positive.
                var h = Vector2.Abs(c.B) * 0.5f;
                return PolygonTouches(Box(c.A, h, c.Rotation));
            }
            case DrawKind.Line:
                return Band(c.A, c.B, c.Size);
            case DrawKind.Circle:
            case DrawKind.Ring:
            {
                // Clamping the centre gives the view's nearest point to it. A ring is judged as a
                // filled disc, which holds as long as the view cannot fit inside its hole; here
                // radii reach about 6 and the view is 20 by 40.
                var nearest = Vector2.Clamp(c.A, ViewMin, ViewMax);
                return Vector2.Distance(nearest, c.A) <= MathF.Abs(c.Size);
            }
            case DrawKind.Triangle:
                return PolygonTouches([c.A, c.B, c.C]);
            case DrawKind.Strip:
            {
                // Each stretch between neighbouring points is tested as its own band, using the
                // width stored on its later point, so the first point's width is not read.
                var p = list.PointsOf(c);
                for (var i = 1; i < p.Length; i++)
                    if (Band(p[i - 1].Position, p[i].Position, p[i].Width)) return true;
                return false;
            }
            default:
                // The random run adds no text, so a kind without an exact shape here fails loudly
                // instead of being judged wrongly.
                throw new InvalidOperationException(c.Kind.ToString());
        }
    }

    private static bool Band(Vector2 a, Vector2 b, float width)
    {
        var d = b - a;
        var len = d.Length();
        // Without length there is no direction to turn the box by, and nothing with an area to
        // show.
        if (len <= 0f) return false;
        var rot = MathF.Atan2(d.Y, d.X) * Angles.Rad2Deg;
        return PolygonTouches(Box((a + b) * 0.5f, new Vector2(len * 0.5f, MathF.Abs(width) * 0.5f), rot));
    }

    /// <summary>
    /// The corners come in order around the box, because PolygonTouches takes neighbours in the
    /// array as edges.
    /// </summary>
    private static Vector2[] Box(Vector2 c, Vector2 half, float rotation)
    {
        var x = Angles.Rotate(new Vector2(half.X, 0), rotation);
        var y = Angles.Rotate(new Vector2(0, half.Y), rotation);
        return [c - x - y, c + x - y, c + x + y, c - x + y];
    }

    /// <summary>Separating axes: the view's two and each edge normal of the convex polygon.</summary>
    private static bool PolygonTouches(Vector2[] poly)
    {
        var view = new[] { ViewMin, new Vector2(ViewMax.X, ViewMin.Y), ViewMax, new Vector2(ViewMin.X, ViewMax.Y) };
        var axes = new List<Vector2> { Vector2.UnitX, Vector2.UnitY };
        for (var i = 0; i < poly.Length; i++)
        {
            // The modulo joins the last corner back to the first, closing the polygon.
            var e = poly[(i + 1) % poly.Length] - poly[i];
            // The normals catch what the view's axes miss: a thin box from (8, 24) to (14, 18)
            // overlaps the view on x and on y, yet lies at x + y = 32 while the view ends at 30.
            // They need no unit length, since both shapes are projected onto the same axis.
            if (e.LengthSquared() > 0) axes.Add(new Vector2(-e.Y, e.X));
        }
        foreach (var axis in axes)
        {
            float pMin = float.MaxValue, pMax = float.MinValue, vMin = float.MaxValue, vMax = float.MinValue;
            foreach (var p in poly)
            {
                var t = Vector2.Dot(p, axis);
                pMin = MathF.Min(pMin, t);
                pMax = MathF.Max(pMax, t);
            }
            foreach (var p in view)
            {
                var t = Vector2.Dot(p, axis);
                vMin = MathF.Min(vMin, t);
                vMax = MathF.Max(vMax, t);
            }
            // One axis with a gap proves the shapes apart. The comparisons are strict, so shapes
            // that just meet count as touching.
            if (pMax < vMin || pMin > vMax) return false;
        }
        return true;
    }
}
