using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game.Tests.Carrier;

/// <summary>The carrier's controls share the screen with the battle HUD without covering it or each other.</summary>
public class ControlsLayoutTests
{
    private static List<(string Name, UiRect Rect)> Widgets(CarrierFixture f, string root)
    {
        var top = f.Object(root);
        var items = new List<(string, UiRect)>();
        foreach (var o in f.Scene.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            var under = false;
            for (var p = o; p != null && !under; p = p.Parent)
            {
                if (p.Name is "StartTipUI" or "isDefeatUI" or "zantingUI" or "UPUI") break;
                under = p == top;
            }
            if (!under) continue;
            var w = o.GetBehaviour<Widget>();
            if (w is Label or Button or Slider or Joystick) items.Add((o.Name, w is Joystick j ? StickRect(j) : w.WorldRect));
        }
        return items;
    }

    /// <summary>A fixed stick takes the circle it is drawn as; a floating one only its resting circle.</summary>
    private static UiRect StickRect(Joystick j)
    {
        var r = j.WorldRect;
        var c = j.RestCenter.HasValue ? r.Position + j.RestCenter.Value : r.Center;
        return UiRect.Centered(c.X, c.Y, 2 * j.Radius, 2 * j.Radius);
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(Hulls.None)]
    [InlineData(Hulls.Fleet)]
    public void The_controls_lie_on_the_canvas_clear_of_each_other_and_of_the_hud(Hulls hulls)
    {
        var f = new CarrierFixture(hulls);
        var mine = Widgets(f, CarrierScene.CanvasName);
        var hud = Widgets(f, "HUD");
        Assert.Contains(mine, w => w.Name == "huolizhiyuanButton");
        Assert.Contains(hud, w => w.Name == "zantingButton");
        foreach (var (name, r) in mine)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 1080 && r.Y + r.Height <= 1920, $"{name} leaves the canvas");
        for (var i = 0; i < mine.Count; i++)
        {
            for (var j = i + 1; j < mine.Count; j++)
            {
                // A caption sits under its own stick's circle, and a countdown beside its button.
                if (mine[j].Name == mine[i].Name + "Caption" || mine[i].Name == mine[j].Name + "Caption") continue;
                Assert.False(Overlap(mine[i].Rect, mine[j].Rect), $"{mine[i].Name} overlaps {mine[j].Name}");
            }
            foreach (var h in hud)
                Assert.False(Overlap(mine[i].Rect, h.Rect), $"{mine[i].Name} covers {h.Name}");
        }
    }

    [Fact]
    public void Every_control_button_takes_a_thumb_and_every_text_reads()
    {
        var f = new CarrierFixture(Hulls.Fleet);
        foreach (var (name, _) in Widgets(f, CarrierScene.CanvasName))
        {
            var o = f.Object(name);
            if (o.GetBehaviour<Button>() is { } b)
            {
                Assert.True(b.Rect.Width >= 120f && b.Rect.Height >= 120f, $"{name} is too small for a thumb");
                Assert.True(b.FontSize >= 30f, $"{name} text is {b.FontSize}");
            }
            if (o.GetBehaviour<Label>() is { } l) Assert.True(l.FontSize >= 30f, $"{name} text is {l.FontSize}");
        }
        // The ability buttons and the aiming sticks are within a thumb's reach, in the lower half.
        foreach (var name in new[] { "jiasuButton", "huolizhiyuanButton", "ptrotation", "ptrotation2" })
            Assert.True(f.Object(name).GetBehaviour<Widget>()!.WorldRect.Center.Y > 1920f * 0.6f, $"{name} is out of reach");
    }

    [Fact]
    public void Panels_over_the_battle_take_the_fingers_the_controls_would_get()
    {
        var f = new CarrierFixture(start: false);
        // Behind the start panel nothing of the carrier's answers but the speed buttons, which sit over it.
        Assert.Throws<InvalidOperationException>(() => f.Tap("huolizhiyuanButton"));
        Assert.Throws<InvalidOperationException>(() => f.Tap("size15Button"));
        f.Start();
        f.Tap("huolizhiyuanButton");
        Assert.True(f.Pm.addhlzy);
    }
}
