/*
 * Checks where the arrows for enemies out of view stand, what they show, and when they appear and
 * vanish. The fixture registers an enemy with the indicator component, which keeps its indicator
 * and distance label in dictionaries keyed by the enemy's scene object, and each step updates them
 * from the camera. In the default view 64 canvas units make one world unit, so the 1080 by 1920
 * canvas shows 8.4375 units to each side of its centre (540, 960) and 15 up and down. Arrows stand
 * on a border inset by 50: x from 50 to 1030, y from 50 to 1870.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Ui;
using Skerryfall.Tests;

namespace Skerryfall.Game.Tests.Indicators;

/// <summary>
/// Arrows at the screen border for enemies out of view. Canvas and screen are y-down here, so "50 pixels from
/// the bottom" of a 1920-pixel screen is y = 1870.
/// </summary>
public class EnemyIndicatorTests
{
    /// <summary>
    /// An arrow's place is the enemy's offset from the centre, shrunk to the inset border. For
    /// (-300, 0.5) the offset is 19200 left and 32 up; shrinking 19200 to 490 leaves 0.817 up,
    /// hence y = 959.183.
    /// </summary>
    [Theory]
    [InlineData(20f, 0f, 1030f, 960f)] // straight right
    [InlineData(0f, -40f, 540f, 1870f)] // straight below: 50 from the bottom edge
    [InlineData(-20f, 0f, 50f, 960f)] // straight left
    [InlineData(0f, 40f, 540f, 50f)] // straight up
    [InlineData(-300f, 0.5f, 50f, 959.183f)] // nearly left, far out
    public void An_enemy_out_of_view_gets_its_arrow_on_the_border_in_its_direction(float x, float y, float cx, float cy)
    {
        var f = new IndicatorFixture();
        var t = f.Enemy(x, y);
        Assert.True(f.Shown(t));
        var c = f.Centre(t);
        Assert.Equal(cx, c.X, 0.05f);
        Assert.Equal(cy, c.Y, 0.05f);
    }

    /// <summary>
    /// Whichever edge the direction reaches first sets the shrinking. For (9, -40) the offset is
    /// 576 right and 2560 down; the bottom allows 910, so x moves by 576 × 910 / 2560 = 204.75 and
    /// the arrow stands at (744.75, 1870). Shrinking to the side edge alone would push it far below
    /// the screen.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f)]
    [InlineData(-12f, 30f)]
    [InlineData(9f, -40f)]
    [InlineData(-30f, -25f)]
    public void A_steep_direction_on_the_tall_screen_keeps_its_arrow_on_the_screen_border(float x, float y)
    {
        var f = new IndicatorFixture();
        var t = f.Enemy(x, y);
        var c = f.Centre(t);
        Assert.InRange(c.X, 50f - 0.05f, 1030f + 0.05f);
        Assert.InRange(c.Y, 50f - 0.05f, 1870f + 0.05f);
        var onSide = MathF.Abs(c.X - 50f) < 0.05f || MathF.Abs(c.X - 1030f) < 0.05f;
        var onEnd = MathF.Abs(c.Y - 50f) < 0.05f || MathF.Abs(c.Y - 1870f) < 0.05f;
        Assert.True(onSide || onEnd, $"{c} is not on the inset border");
        // Still in the enemy's direction from the centre.
        var screen = f.Camera.WorldToScreen(new Vector2(x, y));
        // The window has the canvas size here, so screen pixels and canvas units agree and need no
        // conversion.
        var want = Vector2.Normalize(screen - new Vector2(540f, 960f));
        var got = Vector2.Normalize(c - new Vector2(540f, 960f));
        Assert.True(Vector2.Dot(want, got) > 0.9999f, $"{got} is not along {want}");
    }

    [Fact]
    public void The_diagonal_from_the_centre_meets_the_side_edge_first()
    {
        var f = new IndicatorFixture();
        var t = f.Enemy(20f, 20f);
        var c = f.Centre(t);
        // Both offsets are 1280, and the side allows only 490 against 910 at the top, so both
        // shrink to 490.
        Assert.Equal(1030f, c.X, 0.05f);
        Assert.Equal(960f - 490f, c.Y, 0.05f);
    }

    /// <summary>
    /// The edge belongs to the outside: 8.4375 × 64 = 540 puts the enemy exactly on x = 0 or x =
    /// 1080, and it still gets an arrow.
    /// </summary>
    [Theory]
    [InlineData(-8.4375f, 0f, true)] // exactly on the left edge (x = 0): off screen
    [InlineData(8.4375f, 0f, true)] // exactly on the right edge (x = 1080)
    [InlineData(0f, 15f, true)] // exactly on the top edge
    [InlineData(-8.4f, 0f, false)] // just inside
    [InlineData(0f, -14.9f, false)]
    [InlineData(3f, 4f, false)]
    public void An_enemy_strictly_inside_the_view_has_no_arrow_and_one_on_its_edge_has(float x, float y, bool shown)
    {
        var f = new IndicatorFixture();
        var t = f.Enemy(x, y);
        Assert.Equal(shown, f.Shown(t));
    }

    [Fact]
    public void The_arrow_comes_and_goes_as_the_enemy_leaves_and_enters_the_view()
    {
        var f = new IndicatorFixture();
        var t = f.Enemy(30f, 0f);
        Assert.True(f.Shown(t));
        t.Transform.Position = new Vector3(2f, 1f, 0f);
        f.Step();
        Assert.False(f.Shown(t));
        // With the camera at -40 the enemy at x = 2 lies 42 units to its right, so the arrow
        // returns on the right border.
        f.Camera.Transform.Position = new Vector3(-40f, 0f, 0f); // the view moves away from it
        f.Step();
        Assert.True(f.Shown(t));
        Assert.Equal(1030f, f.Centre(t).X, 0.05f);
    }

    /// <summary>
    /// Ten world units read as 1 km. The scale is 10 / distance held between 0.5 and 2: 8 units
    /// give 1.25, 100 would give 0.1 and stops at 0.5, 3 would give 3.33 and stops at 2.
    /// </summary>
    [Theory]
    [InlineData(100f, "10.0km", 0.5f)]
    [InlineData(20f, "2.0km", 0.5f)]
    [InlineData(157f, "15.7km", 0.5f)]
    [InlineData(10f, "1.0km", 1f)]
    [InlineData(8f, "0.8km", 1.25f)]
    [InlineData(5f, "0.5km", 2f)]
    [InlineData(3f, "0.3km", 2f)]
    public void The_distance_label_reads_in_km_and_the_indicator_shrinks_with_distance(float distance, string label, float scale)
    {
        // A close view (half height 2 units), so that even a near enemy is out of it.
        var f = new IndicatorFixture(cameraSize: 2f);
        // The factors 0.6 and 0.8 form a right triangle with a long side of 1, so the enemy is
        // exactly the given distance away. Even at 3 units it lies 2.4 below the centre, outside
        // the half height of 2.
        var t = f.Enemy(distance * 0.6f, -distance * 0.8f);
        Assert.True(f.Shown(t));
        Assert.Equal(label, f.Part<Label>(t, "DistanceText").Text);
        // The dictionary must hold the very label shown on the indicator, not a second one.
        Assert.Same(f.Part<Label>(t, "DistanceText"), f.Indicators.distanceTexts[t]);
        var s = f.IndicatorOf(t).Transform.LocalScale;
        Assert.Equal(scale, s.X, 0.0001f);
        Assert.Equal(scale, s.Y, 0.0001f);
        Assert.Equal(Skerryfall.Game.Scenes.BattleOverlays.IndicatorArrowSize * scale, f.Part<Image>(t, "Arrow").Rect.Width, 0.01f);
    }

    /// <summary>
    /// Distance 0 gives the upper limit whatever the factor is; with factor 0 a plain division
    /// would yield NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 40f, 0.5f)]
    [InlineData(1.5f, 10f, 1.5f)]
    [InlineData(1.5f, 40f, 0.5f)]
    [InlineData(4f, 10f, 2f)]
    [InlineData(1f, 0f, 2f)]
    [InlineData(0f, 0f, 2f)]
    public void The_scale_is_the_factor_over_a_tenth_of_the_distance_within_half_and_double(float factor, float distance, float scale)
    {
        Assert.Equal(scale, EnemyIndicator2D.ScaleFor(distance, factor), 0.0001f);
    }

    [Fact]
    public void The_distance_is_measured_from_the_camera_in_the_sea_plane()
    {
        var f = new IndicatorFixture();
        f.Camera.Transform.Position = new Vector3(100f, 50f, -10f);
        // Sixty across and eighty down make 100 units from the camera. Measured from the world
        // origin it would be about 163, or 16.3 km.
        var t = f.Enemy(100f + 60f, 50f - 80f);
        Assert.Equal("10.0km", f.Part<Label>(t, "DistanceText").Text);
    }

    [Fact]
    public void The_arrow_wears_the_enemy_colour_and_the_name_and_points_at_the_enemy()
    {
        var f = new IndicatorFixture();
        var colour = new Color(40, 200, 90);
        var right = f.Enemy(30f, 0f, colour);
        // Registered without a colour, so this one must fall back to the default.
        var below = f.Enemy(0f, -40f);

        Assert.Equal(colour, f.Part<Image>(right, "Arrow").Color);
        Assert.Equal(EnemyTarget.DefaultColor, f.Part<Image>(below, "Arrow").Color);
        Assert.Equal(new Color(255, 0, 0, 255), EnemyTarget.DefaultColor);
        Assert.Equal("敌人", f.Part<Label>(right, "NameText").Text);
        Assert.Equal(270f, f.Part<IndicatorArrow>(right, "Arrow").Rotation, 0.01f); // turned to point right
        Assert.Equal(180f, f.Part<IndicatorArrow>(below, "Arrow").Rotation, 0.01f); // and down
        // The list keeps the order of registration.
        Assert.Equal(new[] { right, below }, f.Indicators.enemies.Select(e => e.target));
    }

    [Theory]
    [InlineData(30f, 0f)]
    [InlineData(-30f, 0f)]
    [InlineData(0f, 40f)]
    [InlineData(0f, -40f)]
    [InlineData(25f, 30f)]
    [InlineData(-25f, -30f)]
    public void The_name_and_distance_stay_on_the_canvas_beside_the_arrow(float x, float y)
    {
        // The two factors drive the scale to both of its limits: at distances of 30 to 40, factor
        // 1 stops at 0.5 and factor 20 at 2. The texts have to fit beside the smallest and the
        // largest arrow.
        foreach (var factor in new[] { 1f, 20f })
        {
            var f = new IndicatorFixture(scaleFactor: factor);
            var t = f.Enemy(x, y);
            var arrow = f.Part<Image>(t, "Arrow").WorldRect;
            var name = f.Part<Label>(t, "NameText").WorldRect;
            var dist = f.Part<Label>(t, "DistanceText").WorldRect;
            foreach (var r in new[] { name, dist })
            {
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 1080 && r.Y + r.Height <= 1920, $"{r} leaves the canvas");
                Assert.False(Overlap(r, arrow), $"{r} lies on the arrow {arrow}");
            }
            Assert.False(Overlap(name, dist));
            // The text does not shrink along with the arrow below a readable size: 30 is the floor
            // even at scale 0.5.
            Assert.True(f.Part<Label>(t, "NameText").FontSize >= 30f);
            Assert.True(f.Part<Label>(t, "DistanceText").FontSize >= 30f);
        }
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    public void The_padding_scales_with_the_window_so_the_arrow_sits_at_the_same_canvas_place(int width, int height)
    {
        // 50 pixels of the full-size screen: 25 screen pixels at half size, the same 50 canvas units at any size.
        var f = new IndicatorFixture(width: width, height: height);
        // One enemy per edge, all registered together, so the indicators must also not disturb
        // each other's places.
        var right = f.Enemy(20f, 0f);
        var below = f.Enemy(0f, -40f);
        var up = f.Enemy(0f, 40f);
        var left = f.Enemy(-20f, 0f);
        AssertNear(new Vector2(1030f, 960f), f.Centre(right));
        AssertNear(new Vector2(540f, 1870f), f.Centre(below));
        AssertNear(new Vector2(540f, 50f), f.Centre(up));
        AssertNear(new Vector2(50f, 960f), f.Centre(left));
        // The diagonal still meets the side edge first.
        AssertNear(new Vector2(1030f, 960f - 490f), f.Centre(f.Enemy(20f, 20f)));
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void The_extra_top_padding_keeps_arrows_below_a_top_band_and_leaves_the_other_edges(int width, int height)
    {
        // The extra padding adds to the ordinary 50, so the top border moves to y = 450 and the
        // other three stay.
        var f = new IndicatorFixture((_, i) => i.extraTopPadding = 400f, width, height);
        AssertNear(new Vector2(540f, 450f), f.Centre(f.Enemy(0f, 40f)));
        AssertNear(new Vector2(540f, 1870f), f.Centre(f.Enemy(0f, -40f)));
        AssertNear(new Vector2(1030f, 960f), f.Centre(f.Enemy(20f, 0f)));
        // Up and to the right: shortened by the band, still in the enemy's direction from the centre.
        var steep = f.Enemy(9f, 40f);
        var c = f.Centre(steep);
        Assert.Equal(450f, c.Y, 0.05f);
        // WorldToScreen answers in window pixels; dividing by the canvas scale, 0.5 on the
        // half-size window, gives canvas units that compare with the arrow's centre.
        var screen = f.Camera.WorldToScreen(new Vector2(9f, 40f)) / f.Loop.Screen.CanvasScale;
        var want = Vector2.Normalize(screen - new Vector2(540f, 960f));
        var got = Vector2.Normalize(c - new Vector2(540f, 960f));
        Assert.True(Vector2.Dot(want, got) > 0.9999f, $"{got} is not along {want}");
    }

    [Fact]
    public void In_the_battle_an_arrow_for_an_enemy_above_stays_below_the_level_grid_on_a_half_size_window()
    {
        var game = new GameTestHost();
        // The window size is set before the battle is entered, so the battle is built and laid out
        // for the small window.
        game.Loop.Screen.Width = 540;
        game.Loop.Screen.Height = 960;
        game.EnterBattle();
        var cam = game.Scene.MainCamera!;
        var target = game.Scene.CreateObject("EnemyCarrier", "Enemy");
        var above = cam.Transform.Position2 + new Vector2(0f, 25f);
        target.Transform.Position = new Vector3(above.X, above.Y, 0f);
        EnemyIndicator2D.Instance!.AddEnemy(target, "敌人");
        game.Step();

        var indicator = EnemyIndicator2D.Instance.activeIndicators[target];
        Assert.True(indicator.ActiveInHierarchy);
        var arrow = indicator.Child("Arrow")!.GetBehaviour<Image>()!.WorldRect;
        var grid = game.Scene.Find("LevelPanel")!.GetBehaviour<Widget>()!.WorldRect;
        // With y pointing down, Y + Height is the grid's lower edge, and the arrow's upper edge
        // may touch it but not cross it.
        Assert.True(arrow.Y >= grid.Y + grid.Height, $"the arrow {arrow} lies on the level grid {grid}");
        Assert.Equal(540f, arrow.Center.X, 0.5f);
    }

    /// <summary>
    /// Compares places in canvas units by straight distance, so the tolerance covers x and y
    /// together.
    /// </summary>
    private static void AssertNear(Vector2 want, Vector2 got)
    {
        Assert.True(Vector2.Distance(want, got) < 0.05f, $"{got} is not at {want}");
    }

    [Fact]
    public void Removing_an_enemy_takes_its_indicator_away_and_an_unknown_one_changes_nothing()
    {
        var f = new IndicatorFixture();
        var a = f.Enemy(30f, 0f);
        var b = f.Enemy(-30f, 0f);
        // Taken before the removal, because afterwards the dictionary no longer leads to it.
        var indicator = f.IndicatorOf(a);

        // This object exists in the scene but was never registered; neither it nor null may take
        // an entry off the list.
        f.Indicators.RemoveEnemy(f.Target(0f, 50f));
        f.Indicators.RemoveEnemy(null);
        Assert.Equal(2, f.Indicators.enemies.Count);

        f.Indicators.RemoveEnemy(a);
        f.Step();
        Assert.False(indicator.Exists);
        Assert.False(f.Indicators.activeIndicators.ContainsKey(a));
        Assert.False(f.Indicators.distanceTexts.ContainsKey(a));
        Assert.Equal(new[] { b }, f.Indicators.enemies.Select(e => e.target));
        Assert.True(f.Shown(b));

        f.Indicators.RemoveEnemy(a); // twice: nothing more happens
        f.Step();
        Assert.Single(f.Indicators.enemies);
    }

    [Fact]
    public void An_enemy_registered_without_a_target_is_listed_with_no_indicator()
    {
        var f = new IndicatorFixture();
        f.Indicators.AddEnemy(null, "敌人");
        // Several frames run so that the per-frame update meets the entry with no target and has
        // to pass over it without an exception.
        f.Step(3);
        Assert.Single(f.Indicators.enemies);
        Assert.Empty(f.Indicators.activeIndicators);
        Assert.Equal(0, f.Loop.ExceptionCount);
    }

    [Fact]
    public void Enemies_listed_in_the_scene_get_their_indicators_before_the_first_frame_through_the_main_camera()
    {
        SceneObject? listed = null;
        // The callback sets up the component before its first frame. Clearing the camera there
        // forces the fall back to the scene's main camera, and of the two listed entries only the
        // one with a target may get an indicator.
        var f = new IndicatorFixture((scene, indicators) =>
        {
            listed = scene.CreateObject("Listed", "Enemy");
            listed.Transform.Position = new Vector3(0f, 40f, 0f);
            indicators.enemies.Add(new EnemyTarget { target = listed, enemyName = "旗舰", indicatorColor = Color.White });
            indicators.enemies.Add(new EnemyTarget { target = null, enemyName = "敌人" });
            indicators.targetCamera = null;
        });
        Assert.Same(f.Camera, f.Indicators.targetCamera);
        Assert.Single(f.Indicators.activeIndicators);
        Assert.Equal("旗舰", f.Part<Label>(listed!, "NameText").Text);
        f.Step();
        Assert.True(f.Shown(listed!));
        Assert.Equal(new Vector2(540f, 50f), f.Centre(listed!));
    }

    [Fact]
    public void An_enemy_gone_without_being_removed_leaves_no_arrow_behind()
    {
        var f = new IndicatorFixture();
        var sunk = f.Enemy(30f, 0f);
        var pooled = f.Enemy(-30f, 0f);
        // An enemy can go in two ways, destroyed or deactivated for its pool. Neither takes it off
        // the list, so the indicators stay registered and are only hidden.
        f.Scene.Destroy(sunk);
        pooled.SetActive(false);
        f.Step(2);
        Assert.False(f.IndicatorOf(sunk).ActiveSelf);
        Assert.False(f.IndicatorOf(pooled).ActiveSelf);
        Assert.Equal(0, f.Loop.ExceptionCount);
    }

    [Fact]
    public void Registering_the_same_enemy_again_leaves_one_indicator()
    {
        var f = new IndicatorFixture();
        var t = f.Enemy(30f, 0f);
        var first = f.IndicatorOf(t);
        // Registering again replaces the indicator instead of recolouring it: the first one ceases
        // to exist and the new one carries the new colour.
        f.Indicators.AddEnemy(t, "敌人", Color.White);
        f.Step();
        Assert.False(first.Exists);
        Assert.Equal(Color.White, f.Part<Image>(t, "Arrow").Color);
        var holder = f.Scene.Find("EnemyIndicator2D")!;
        // Only children that still exist count, so a destroyed indicator still held in the list
        // would not upset the result.
        Assert.Single(holder.Children, c => c.Exists);
    }

    [Fact]
    public void An_indicator_missing_some_parts_still_shows_what_it_has()
    {
        // This prefab has an arrow but no name or distance label. The missing label gets no
        // dictionary entry, while colour, placing and visibility still work.
        var f = new IndicatorFixture((_, indicators) => indicators.indicatorPrefab = scene =>
        {
            var root = scene.CreateObject("BareIndicator");
            root.AddBehaviour<Image>().Rect = new UiRect(0f, 0f, 80f, 80f);
            var arrow = scene.CreateObject("Arrow", parent: root).AddBehaviour<Image>();
            arrow.Rect = new UiRect(0f, 0f, 80f, 80f);
            return root;
        });
        var t = f.Enemy(30f, 0f);
        Assert.False(f.Indicators.distanceTexts.ContainsKey(t));
        Assert.True(f.Shown(t));
        Assert.Equal(EnemyTarget.DefaultColor, f.Part<Image>(t, "Arrow").Color);
        Assert.Equal(1030f, f.Centre(t).X, 0.05f);
        Assert.Equal(0, f.Loop.ExceptionCount);
    }

    [Fact]
    public void Once_warm_the_indicators_allocate_nothing_per_frame()
    {
        var f = new IndicatorFixture();
        var a = f.Enemy(30f, 0f);
        var b = f.Enemy(0f, -40f);
        f.Enemy(5f, 5f); // on screen
        void Sweep()
        {
            for (var i = 0; i < 600; i++)
            {
                // The distance swings between 20 and 80 units, so both enemies stay out of view,
                // beyond 8.4375 sideways and 15 downward, while their labels keep changing.
                var x = 20f + 60f * MathF.Abs(MathF.Sin(i * 0.02f));
                a.Transform.Position = new Vector3(x, 3f, 0f);
                b.Transform.Position = new Vector3(-3f, -x, 0f);
                f.Step();
            }
        }
        // The unmeasured first sweep takes the one-time costs. The measured one repeats the same
        // path, so it meets the same positions and label texts again.
        Sweep();
        var bytes = AllocationMeter.Least(() =>
        {
            Sweep();
        });
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames");
        // Zero bytes would prove little if the label were never written, so its text must not be
        // empty.
        Assert.NotEqual("", f.Part<Label>(a, "DistanceText").Text);
    }

    /// <summary>
    /// Strict comparisons mean that rectangles sharing only an edge do not overlap: one ending at x
    /// = 10 and one starting there are apart.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
