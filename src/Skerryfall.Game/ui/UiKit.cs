using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;

namespace Skerryfall.Game.Ui;

/// <summary>
/// Small helpers the scene builders use to lay out widgets on the 1080 × 1920 canvas in the game's look:
/// dark translucent panels, white text, blue buttons with a pressed look.
/// </summary>
public static class UiKit
{
    public static SceneObject Canvas(Scene scene, string name = "Canvas")
    {
        var o = scene.CreateObject(name);
        o.AddBehaviour<Canvas>();
        return o;
    }

    public static (SceneObject obj, Panel panel) Panel(SceneObject parent, string name, UiRect rect, Color? color = null)
    {
        var o = parent.Scene.CreateObject(name, parent: parent);
        var p = o.AddBehaviour<Panel>();
        p.Rect = rect;
        if (color.HasValue) p.Color = color.Value;
        return (o, p);
    }

    public static Image Image(SceneObject parent, string name, UiRect rect, Color color, float cornerRadius = 0f, Sprite? sprite = null)
    {
        var o = parent.Scene.CreateObject(name, parent: parent);
        var i = o.AddBehaviour<Image>();
        i.Rect = rect;
        i.Color = color;
        i.CornerRadius = cornerRadius;
        i.Sprite = sprite;
        return i;
    }

    public static Label Label(SceneObject parent, string name, UiRect rect, string text, float fontSize = 40f,
        TextAlign align = TextAlign.Center, Color? color = null)
    {
        var o = parent.Scene.CreateObject(name, parent: parent);
        var l = o.AddBehaviour<Label>();
        l.Rect = rect;
        l.Text = text;
        l.FontSize = fontSize;
        l.Align = align;
        l.Color = color ?? Palette.Text;
        return l;
    }

    public static Button Button(SceneObject parent, string name, UiRect rect, string text, float fontSize = 46f, Color? color = null)
    {
        var o = parent.Scene.CreateObject(name, parent: parent);
        var b = o.AddBehaviour<Button>();
        b.Rect = rect;
        b.Text = text;
        b.FontSize = fontSize;
        b.Color = color ?? Palette.Button;
        return b;
    }

    public static Slider Slider(SceneObject parent, string name, UiRect rect, float min, float max, float value)
    {
        var o = parent.Scene.CreateObject(name, parent: parent);
        var s = o.AddBehaviour<Slider>();
        s.Rect = rect;
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Toggle Toggle(SceneObject parent, string name, UiRect rect, string text, bool isOn)
    {
        var o = parent.Scene.CreateObject(name, parent: parent);
        var t = o.AddBehaviour<Toggle>();
        t.Rect = rect;
        t.Text = text;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    public static ScrollView ScrollView(SceneObject parent, string name, UiRect rect)
    {
        var o = parent.Scene.CreateObject(name, parent: parent);
        var s = o.AddBehaviour<ScrollView>();
        s.Rect = rect;
        return s;
    }

    /// <summary>An empty holder object (for grouping or for a panel's content) with a transparent rect.</summary>
    /// <summary>The moving sea filling its parent, with these wave marks (x, y, length) drifting over it.</summary>
    public static SeaBackdrop Sea(SceneObject parent, ReadOnlySpan<(float X, float Y, float W)> marks)
    {
        var o = parent.Scene.CreateObject("Sea", parent: parent);
        var sea = o.AddBehaviour<SeaBackdrop>();
        sea.Rect = new UiRect(0f, 0f, ScreenInfo.CanvasWidth, ScreenInfo.CanvasHeight);
        sea.Marks = marks.ToArray();
        return sea;
    }

    /// <summary>A carrier's art riding the swell, with its wake.</summary>
    public static BobbingCarrier Carrier(SceneObject parent, UiRect rect, Sprite sprite)
    {
        var o = parent.Scene.CreateObject("Carrier", parent: parent);
        var c = o.AddBehaviour<BobbingCarrier>();
        c.Rect = rect;
        c.Sprite = sprite;
        return c;
    }

    public static SceneObject Group(SceneObject parent, string name, UiRect rect)
    {
        var o = parent.Scene.CreateObject(name, parent: parent);
        var i = o.AddBehaviour<Image>();
        i.Rect = rect;
        i.Color = Color.Clear;
        return o;
    }

    /// <summary>
    /// A short message on a coloured strip (a tip that comes and goes): an object holding the strip and its
    /// centred text, made inactive, so the caller shows it when needed.
    /// </summary>
    public static SceneObject Toast(SceneObject parent, string name, UiRect rect, string text, Color color, float fontSize = 42f)
    {
        var o = parent.Scene.CreateObject(name, parent: parent);
        var strip = o.AddBehaviour<Image>();
        strip.Rect = rect;
        strip.Color = color;
        strip.CornerRadius = rect.Height / 2;
        Label(o, name + "Text", new UiRect(0, 0, rect.Width, rect.Height), text, fontSize);
        o.SetActive(false);
        return o;
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
