/*
 * Guards the rule that a warmed-up frame makes no garbage, with the engine's main per-frame
 * systems running at once. The test fills a scene with 60 moving, colliding, drawn objects plus a
 * small canvas, and a local Frame function feeds a finger, steps the game and rebuilds the draw
 * list. One batch of frames lets buffers grow to size, then an equal batch is measured and must
 * come to zero bytes. The closing asserts prove that the scene was really running, since an idle
 * or failing one could pass as well.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Routines;
using Skerryfall.Engine.Ui;
using Skerryfall.Tests;

namespace Skerryfall.Engine.Tests.Core;

/// <summary>A warm frame of a busy scene allocates nothing: behaviours, routines, contacts, widgets and drawing.</summary>
public sealed class FrameAllocationTests
{
    /// <summary>
    /// Gives each frame phase some work and keeps two endless routines going, one waiting by frame
    /// and one by time. Ticks counts late updates and routine resumptions together.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        private float _phase;
        public int Ticks;
        protected internal override void OnStart()
        {
            StartRoutine(EveryFrame());
            StartRoutine(EveryTenth());
        }
        protected internal override void OnPhysicsStep()
        {
            _phase += Clock.DeltaTime;
            Transform.Translate(new Vector2(MathF.Sin(_phase) * 0.01f, 0));
        }
        protected internal override void OnUpdate() => Transform.Rotate(Clock.DeltaTime * 10f);
        protected internal override void OnLateUpdate() => Ticks++;
        private IEnumerator<Wait> EveryFrame()
        {
            while (true) { Ticks++; yield return Wait.Frame; }
        }
        private IEnumerator<Wait> EveryTenth()
        {
            while (true) { Ticks++; yield return Wait.Seconds(0.1f); }
        }
    }

    [Fact]
    public void A_warm_frame_allocates_nothing()
    {
        var g = new TestGame();
        var s = g.Scene;
        var sprite = new Sprite("dot", 8, 8).Circle(Color.White, Vector2.Zero, 0.5f);
        var movers = new List<Mover>();
        for (var i = 0; i < 60; i++)
        {
            var o = s.CreateObject("m" + i, i % 2 == 0 ? "EnemyFeiJi" : "PlayerFeiJi");
            o.Transform.Position = new Vector3(i % 10 * 1.2f, i / 10 * 1.2f, 0);
            // Neighbours stand 1.2 apart and two radii make 1.4, so they touch; the movers shift
            // in unison, which keeps the spacing.
            o.AddBehaviour<CircleCollider>().Radius = 0.7f; // neighbours overlap for good
            o.AddBehaviour<SpriteRenderer>().Sprite = sprite;
            movers.Add(o.AddBehaviour<Mover>());
        }
        var canvas = s.CreateObject("Canvas");
        canvas.AddBehaviour<Canvas>();
        var label = s.CreateObject("Label", parent: canvas).AddBehaviour<Label>();
        label.Rect = new UiRect(0, 0, 500, 80);
        var button = s.CreateObject("Button", parent: canvas).AddBehaviour<Button>();
        button.Rect = new UiRect(0, 100, 400, 150);
        button.Text = "开始";
        var stick = s.CreateObject("Stick", parent: canvas).AddBehaviour<Joystick>();
        stick.Rect = new UiRect(0, 960, 1080, 960);
        var tags = new List<SceneObject>();
        var hud = g.AddProbe("Hud");
        // A recording probe adds entries to the trace as frames run, and that growth would count
        // as allocation.
        hud.RecordFrames = false;
        hud.WhenUpdate = () =>
        {
            s.FindAllWithTag("EnemyFeiJi", tags);
            label.SetFormat("敌机：{0}", tags.Count);
        };
        var draw = new DrawList();
        void Frame(Vector2 finger)
        {
            g.Host.Pointer(1, finger, true);
            g.Step();
            // The same list is cleared and refilled, so its storage can be reused from frame to
            // frame.
            draw.Clear();
            s.Draw(draw);
            draw.SortWorld();
        }

        // The x alternates between 500 and 501, so the stick has a moving finger to handle in each
        // frame.
        for (var i = 0; i < 120; i++) Frame(new Vector2(500 + i % 2, 1400)); // warm, a finger on the stick
        var allocated = AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 120; i++) Frame(new Vector2(500 + i % 2, 1400));
        });

        Assert.Equal(0, allocated);
        Assert.True(stick.IsHeld);
        Assert.Equal(0, g.Loop.ExceptionCount);
        // The 120 warm frames alone give 120 late updates and 120 EveryFrame ticks; EveryTenth
        // takes the count past 240.
        Assert.True(movers[0].Ticks > 240);
        // Two routines on each of 60 movers; neither ends, so none may have been lost.
        Assert.Equal(120, s.RunningRoutines);
    }
}
