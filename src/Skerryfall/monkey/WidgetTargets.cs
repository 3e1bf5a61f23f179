using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;

namespace Skerryfall.Monkey;

/// <summary>A widget a finger can work on now, and a point where a finger landing would reach it.</summary>
public readonly record struct WidgetTarget(Widget Widget, Vector2 Point);

/// <summary>
/// The widgets on screen that take a finger and are not covered: buttons, toggles and sliders that can be used,
/// joysticks and scroll views. Each comes with a point inside it where the canvas's own hit test finds it (a
/// button under a panel, or scrolled out of its list, is left out).
/// </summary>
public static class WidgetTargets
{
    /// <summary>
    /// Widgets a random finger leaves alone: they act on the window rather than on the game (the menu's quit
    /// closes it, the settings' fullscreen switch changes it), so a session would end or flicker for nothing.
    /// </summary>
    public static readonly IReadOnlySet<string> LeftAlone = new HashSet<string>(StringComparer.Ordinal) { "tuichubrt", "fullscreenToggle" };

    public static void Collect(Scene scene, GameRandom random, List<WidgetTarget> into)
    {
        into.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.ActiveInHierarchy && r.GetBehaviour<Widget>() != null) Walk(scene, r, random, into);
        }
    }

    private static void Walk(Scene scene, SceneObject obj, GameRandom random, List<WidgetTarget> into)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var b in obj.Behaviours)
        {
            if (b is not Widget w || !w.Enabled || !w.RaycastTarget || !TakesFingers(w) || LeftAlone.Contains(obj.Name)) continue;
            if (FindPoint(scene, w, random) is { } p) into.Add(new WidgetTarget(w, p));
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) Walk(scene, children[i], random, into);
    }

    private static bool TakesFingers(Widget w) => w switch
    {
        Button b => b.Interactable,
        Toggle t => t.Interactable,
        Slider s => s.Interactable,
        Joystick or ScrollView => true,
        _ => false,
    };

    /// <summary>The centre, or a few points inside the widget, where the hit test finds this widget.</summary>
    private static Vector2? FindPoint(Scene scene, Widget w, GameRandom random)
    {
        var r = w.WorldRect;
        if (r.Width <= 0 || r.Height <= 0) return null;
        var centre = r.Center;
        if (w.Contains(centre) && scene.Ui.HitTest(centre) == w) return centre;
        for (var i = 0; i < 4; i++)
        {
            var p = new Vector2(r.X + random.Range(0.05f, 0.95f) * r.Width, r.Y + random.Range(0.05f, 0.95f) * r.Height);
            if (w.Contains(p) && scene.Ui.HitTest(p) == w) return p;
        }
        return null;
    }
}
