using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;

namespace Skerryfall.Engine.Tests.Ui;

/// <summary>Builds widgets on a test canvas and moves fingers over it.</summary>
internal static class UiFixture
{
    public static SceneObject Canvas(TestGame g)
    {
        var o = g.Scene.CreateObject("Canvas");
        o.AddBehaviour<Canvas>();
        return o;
    }

    public static T Widget<T>(SceneObject parent, string name, UiRect rect) where T : Widget, new()
    {
        var o = parent.Scene.CreateObject(name, parent: parent);
        var w = o.AddBehaviour<T>();
        w.Rect = rect;
        return w;
    }

    /// <summary>Finger 1 goes down at a point and the frame runs.</summary>
    public static void Down(TestGame g, Vector2 at, int finger = 1)
    {
        g.Host.Pointer(finger, at, true);
        g.Step();
    }

    public static void Move(TestGame g, Vector2 to, int finger = 1) => Down(g, to, finger);

    public static void Up(TestGame g, Vector2 at, int finger = 1)
    {
        g.Host.Pointer(finger, at, false);
        g.Step();
    }

    /// <summary>The canvas commands of one drawn frame.</summary>
    public static DrawCommand[] Canvas(Scene scene, out DrawList list)
    {
        list = new DrawList();
        scene.Draw(list);
        return list.Canvas.ToArray();
    }
}
