/*
 * Sweeps one enemy round the carrier in a real battle and checks that no shown part of its
 * indicator overlaps a HUD rect. HudRects is read once, before the sweep, and IndicatorRects anew
 * after each stepped frame; Overlap compares the two lists pair by pair. The last test needs no
 * scene: it takes points on a fixed rectangle's border to a distance and back through
 * EnemyIndicator2D.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Tests.Carrier;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.Indicators;

/// <summary>In the real battle HUD no indicator, arrow or text, ever lies on a control or a label of the HUD.</summary>
public class IndicatorHudClearTests
{
    private static readonly string[] Canvases = { "HUD", CarrierScene.CanvasName, CarrierScene.SpeedCanvasName };
    private static readonly string[] Passing = { "StartTipUI", "zantingUI", "isDefeatUI", "UPUI", HelpCard.PanelName, "informationStrip", "EnemyIndicator2D", "BattleReportUI" };

    /// <summary>What a player must be able to see and press: every shown control and label of the HUD's canvases.</summary>
    internal static List<(string Name, UiRect Rect)> HudRects(Scene scene)
    {
        var found = new List<(string, UiRect)>();
        foreach (var o in scene.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            var w = o.GetBehaviour<Widget>();
            // The two panels are not of the listed widget kinds, so they are let in by name; they
            // must carry a Widget, since KeptRect is given it below.
            if (w is not (Button or Slider or Joystick or Label or Toggle) && o.Name is not ("TopPanel" or "LevelPanel")) continue;
            var root = o;
            var passing = false;
            // Climbs to the topmost object, testing the object itself and its ancestors below the
            // top against Passing; the top's own name is tested only against Canvases.
            for (; root.Parent != null; root = root.Parent) passing |= Passing.Contains(root.Name);
            if (passing || !Canvases.Contains(root.Name)) continue;
            found.Add((o.Name, EnemyIndicator2D.KeptRect(w!)));
        }
        return found;
    }

    private static IEnumerable<(string Name, UiRect Rect)> IndicatorRects(Scene scene)
    {
        foreach (var o in scene.Objects)
        {
            if (o.Name != "EnemyIndicator" || !o.ActiveInHierarchy) continue;
            yield return ("arrow", o.GetBehaviour<Widget>()!.WorldRect);
            // A label without text shows nothing, so its rect does not count.
            foreach (var c in o.Children)
                if (c.GetBehaviour<Label>() is { } l && l.Text.Length > 0) yield return (c.Name, l.WorldRect);
        }
    }

    /// <summary>
    /// The comparisons are strict, so rects that only share an edge do not overlap: a right edge at
    /// 10 against a left edge at 10 gives 10 &lt; 10, false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Targets all round the carrier, one direction every 3°, near (just out of view, the largest indicators)
    /// and far (the smallest), one at a time: every shown indicator is clear of every HUD rect.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(400f)]
    public void No_indicator_covers_a_hud_control_in_any_direction(float distance)
    {
        var f = new CarrierFixture(Hulls.Fleet | Hulls.Heavy); // both aiming sticks shown
        var indicators = EnemyIndicator2D.Instance!;
        var hud = HudRects(f.Scene);
        Assert.Contains(hud, h => h.Name == "jiasuButton");
        Assert.Contains(hud, h => h.Name == "sudu3Button");
        Assert.Contains(hud, h => h.Name == "ptrotationCaption");
        var target = f.Scene.CreateObject("EnemyCarrier", "Enemy");
        indicators.AddEnemy(target, GameTexts.Battle.EnemyCarrierName);
        var shown = 0;
        for (var deg = 0; deg < 360; deg += 3)
        {
            var a = deg * MathF.PI / 180f;
            var c = f.Carrier.Transform.Position2;
            // Sine on X and cosine on Y put 0° straight up and 90° to the right, measured from
            // where the carrier is now.
            target.Transform.Position = new Vector3(c.X + MathF.Sin(a) * distance, c.Y + MathF.Cos(a) * distance, 0f);
            f.Step();
            foreach (var (name, rect) in IndicatorRects(f.Scene))
            {
                shown++;
                foreach (var h in hud)
                    Assert.False(Overlap(rect, h.Rect), $"at {deg}°, {distance} units: the indicator's {name} {rect} covers {h.Name} {h.Rect}");
            }
        }
        // Guards against passing with nothing compared: 360 / 3 gives 120 directions, so this asks
        // for one shown part per direction on average.
        Assert.True(shown >= 120, $"only {shown} indicator parts were shown");
    }

    [Fact]
    public void The_border_walk_goes_round_and_comes_back()
    {
        var b = new UiRect(10f, 20f, 100f, 200f);
        foreach (var p in new[] { new Vector2(50f, 20f), new Vector2(110f, 90f), new Vector2(30f, 220f), new Vector2(10f, 60f) })
        {
            // Distance runs from the corner (10, 20) along y = 20 first, and the whole border is 2
            // × (100 + 200) = 600. The four points lie at 40, 170, 380 and 560.
            var t = EnemyIndicator2D.PerimeterOf(b, p);
            Assert.Equal(p, EnemyIndicator2D.PointOnPerimeter(b, t));
            Assert.Equal(p, EnemyIndicator2D.PointOnPerimeter(b, t + 600f)); // once round
            Assert.Equal(p, EnemyIndicator2D.PointOnPerimeter(b, t - 600f));
        }
        Assert.Equal(new Vector2(110f, 20f), EnemyIndicator2D.PointOnPerimeter(b, 100f));
        Assert.Equal(new Vector2(10f, 220f), EnemyIndicator2D.PointOnPerimeter(b, 400f));
        Assert.Equal(new Vector2(10f, 120f), EnemyIndicator2D.PointOnPerimeter(b, 500f));
    }
}
