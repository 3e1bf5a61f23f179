/*
 * Checks how a camera maps between world, screen and canvas, which camera is the scene's main one,
 * and the order in which sprites reach the draw list. Game sets a screen size and adds a camera,
 * the tests change the camera or its transform, and Near compares the mapped points within a
 * tolerance. The expected pixels follow from the screen height divided by the visible height, with
 * the camera's place at the centre of the screen.
 */
using System.Numerics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Tests.Rendering;

public sealed class CameraTests
{
    private static (TestGame g, Camera cam) Game(int width = 1080, int height = 1920)
    {
        var g = new TestGame();
        g.Loop.Screen.Width = width;
        g.Loop.Screen.Height = height;
        var cam = g.Scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        return (g, cam);
    }

    /// <summary>
    /// Measures the straight distance between the points, not the gap per axis, so eps is in the
    /// unit of the points given: pixels, world units or canvas units.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float eps = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void The_orthographic_size_is_half_the_visible_height()
    {
        var (_, cam) = Game();
        cam.OrthographicSize = 15f;
        Assert.Equal(64f, cam.PixelsPerUnit); // 1920 pixels for 30 units
        Near(new Vector2(540, 960), cam.WorldToScreen(Vector2.Zero));
        Near(new Vector2(604, 896), cam.WorldToScreen(new Vector2(1, 1))); // y up in the world, down on screen
        Near(new Vector2(540, 0), cam.WorldToScreen(new Vector3(0, 15, 3)));
        Near(new Vector2(15f * 1080 / 1920, 15f), cam.HalfExtents);
        // 1920 pixels now cover 60 units, which is 32 per unit, so (1, 1) lands at 540 + 32 and
        // 960 - 32.
        cam.OrthographicSize = 30f; // zoomed out: everything half as big
        Near(new Vector2(572, 928), cam.WorldToScreen(new Vector2(1, 1)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(12f, -40f, 0f)]
    [InlineData(12f, -40f, 90f)]
    [InlineData(-3f, 7f, 33f)]
    public void World_to_screen_and_back_lands_where_it_started(float camX, float camY, float camRotation)
    {
        var (_, cam) = Game(540, 960);
        cam.Transform.Position = new Vector3(camX, camY, -10);
        cam.Transform.Rotation = camRotation;
        // The last point lies far outside the view, so the mapping must not clamp to the screen.
        // Its large coordinates also cost float precision, hence the wider tolerance.
        foreach (var p in new[] { new Vector2(camX, camY), new Vector2(camX + 5, camY - 3), new Vector2(-100, 250) })
            Near(p, cam.ScreenToWorld(cam.WorldToScreen(p)), 1e-2f);
        // The camera's own place maps to the middle of the screen, whatever its rotation.
        Near(new Vector2(270, 480), cam.WorldToScreen(new Vector2(camX, camY)));
    }

    [Fact]
    public void The_camera_follows_its_object()
    {
        var (_, cam) = Game();
        cam.Transform.Position = new Vector3(10, 20, 0);
        Near(new Vector2(540, 960), cam.WorldToScreen(new Vector2(10, 20)));
        // One unit left of the camera is 64 pixels left. No size is set here, so this counts on
        // the default orthographic size being 15.
        Near(new Vector2(540 - 64, 960), cam.WorldToScreen(new Vector2(9, 20)));
    }

    [Theory]
    // field of view, distance, half height seen
    [InlineData(90f, 10f, 10f)]
    [InlineData(60f, 10f, 5.773503f)]
    [InlineData(60f, 20f, 11.547005f)]
    public void A_field_of_view_camera_sees_by_its_angle_and_distance(float fov, float distance, float halfHeight)
    {
        var (_, cam) = Game();
        cam.Orthographic = false;
        // The angle spans the full height, so the half height is distance * tan(angle / 2): 10 *
        // tan(30°) = 5.7735, and doubling the distance doubles it.
        cam.FieldOfView = fov;
        cam.Distance = distance;
        Assert.Equal(halfHeight, cam.HalfHeight, 3);
        Near(new Vector2(540, 0), cam.WorldToScreen(new Vector2(0, halfHeight)), 0.05f);
        Near(new Vector2(3, -2), cam.ScreenToWorld(cam.WorldToScreen(new Vector2(3, -2))), 1e-3f);
    }

    [Fact]
    public void World_to_canvas_is_the_screen_point_in_canvas_units()
    {
        var (_, cam) = Game(540, 960);
        // The screen is 540 by 960, yet its centre is (540, 960) on the canvas, so one pixel is
        // two canvas units here. One world unit is 32 pixels and therefore 64 canvas units.
        Near(new Vector2(540, 960), cam.WorldToCanvas(Vector2.Zero));
        Near(new Vector2(604, 896), cam.WorldToCanvas(new Vector2(1, 1)));
    }

    [Fact]
    public void The_first_camera_is_the_main_one_until_it_is_destroyed()
    {
        var (g, cam) = Game();
        var second = g.Scene.CreateObject("Second").AddBehaviour<Camera>();
        Assert.Same(cam, g.Scene.MainCamera);
        g.Scene.Destroy(cam.Owner);
        g.Step();
        // The second camera does not move up by itself; the scene has no main camera until one is
        // assigned.
        Assert.Null(g.Scene.MainCamera);
        g.Scene.MainCamera = second;
        Assert.Same(second, g.Scene.MainCamera);
    }

    [Fact]
    public void Sprites_are_drawn_at_their_objects_place_in_creation_order_sorted_by_layer()
    {
        var g = new TestGame();
        var sprite = new Sprite("hull", 64, 128).Rect(Color.Gray, Vector2.Zero, new Vector2(0.5f, 0.5f));
        // Rotation and size are the same for each sprite, so the position alone tells which one a
        // draw entry belongs to.
        SpriteRenderer Make(string name, Vector2 at, int layer)
        {
            var o = g.Scene.CreateObject(name);
            o.Transform.Position2 = at;
            o.Transform.Rotation = 30;
            var r = o.AddBehaviour<SpriteRenderer>();
            r.Sprite = sprite;
            r.Layer = layer;
            r.Size = new Vector2(2, 4);
            return r;
        }
        Make("top", new Vector2(1, 1), 5);
        Make("sea1", new Vector2(2, 2), 0);
        var hidden = Make("hidden", new Vector2(3, 3), 0);
        Make("sea2", new Vector2(4, 4), 0);
        // Switched off after it was created between the two sea sprites, so it must vanish from
        // the list without changing their order.
        hidden.Owner.SetActive(false);
        var list = new DrawList();
        g.Scene.Draw(list);
        // Lower layers come first and equal layers keep their creation order. That puts "top"
        // last, although it was made first.
        list.SortWorld();
        var world = list.World.ToArray();
        Assert.Equal([new Vector2(2, 2), new Vector2(4, 4), new Vector2(1, 1)], world.Select(c => c.A));
        Assert.All(world, c => Assert.Equal(30f, c.Rotation));
        Assert.All(world, c => Assert.Equal(new Vector2(2, 4), c.B));
    }
}
