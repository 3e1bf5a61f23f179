/*
 * Checks how one scene gives way to the next: LoadScene waits for the end of a frame, LoadNow
 * swaps at once, and the clock and settings carry over. Scenes are registered by name with a
 * builder, and a load is asked for from a hook, a builder or the test itself. The trace,
 * PendingLoad and the current scene then show what happened and in which order.
 */
using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Tests.Core;

public sealed class SceneFlowTests
{
    /// <summary>
    /// Starts in the menu scene. Both probes write to the caller's list, and the second builder
    /// adds a line of its own, so a build that should not happen can be noticed.
    /// </summary>
    private static TestGame TwoScenes(List<string> trace)
    {
        var g = new TestGame(s => s.CreateObject("MenuThing").AddBehaviour(new Probe(trace)));
        g.Loop.Scenes.Register("zhandou", s =>
        {
            trace.Add("zhandou.Build");
            s.CreateObject("BattleThing").AddBehaviour(new Probe(trace));
        });
        return g;
    }

    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_that_asked()
    {
        var trace = new List<string>();
        var g = TwoScenes(trace);
        g.Step();
        var old = g.Scene;
        var menuThing = old.Find("MenuThing")!;
        var asker = menuThing.GetBehaviour<Probe>()!;
        // Asked for in the update pass, so the late pass that still reaches the old scene proves
        // that the load waits.
        asker.WhenUpdate = () => { g.Loop.Scenes.LoadScene("zhandou"); asker.WhenUpdate = null; };
        Scene? left = null;
        Scene? loaded = null;
        g.Loop.SceneLeaving += s => { left = s; trace.Add("Leaving"); };
        g.Loop.Scenes.SceneLoaded += s => { loaded = s; trace.Add("Loaded"); };
        trace.Clear();

        g.Frame(0.01f);
        // Leaving is raised while the old objects are still alive, and Loaded only after the new
        // ones have woken. Their Start is left to the next frame.
        Assert.Equal(
            ["MenuThing.Update", "MenuThing.Late", "Leaving", "MenuThing.Disable", "MenuThing.Destroy",
             "zhandou.Build", "BattleThing.Create", "BattleThing.Enable", "Loaded"],
            trace.Where(t => !t.EndsWith(".Physics")));
        Assert.Same(old, left);
        Assert.True(old.Unloaded);
        Assert.False(menuThing.Exists);
        Assert.Empty(old.Objects);
        Assert.Equal("zhandou", g.Scene.Name);
        Assert.Same(loaded, g.Scene);
        Assert.Null(g.Loop.Scenes.PendingLoad);

        trace.Clear();
        g.Frame(0.01f);
        Assert.Equal(["BattleThing.Start", "BattleThing.Update", "BattleThing.Late"], trace.Where(t => !t.EndsWith(".Physics")));
    }

    [Fact]
    public void Only_the_last_load_asked_for_in_a_frame_happens()
    {
        var trace = new List<string>();
        var g = TwoScenes(trace);
        var leaves = 0;
        g.Loop.SceneLeaving += _ => leaves++;
        g.Loop.Scenes.LoadScene("zhandou");
        g.Loop.Scenes.LoadScene(TestGame.SceneName);
        // The later request overwrites the earlier one. It names the scene already running, which
        // still counts as a real change: one leave.
        Assert.Equal(TestGame.SceneName, g.Loop.Scenes.PendingLoad);
        g.Step();
        Assert.Equal(1, leaves);
        Assert.Equal(TestGame.SceneName, g.Scene.Name);
        Assert.DoesNotContain("zhandou.Build", trace);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_nothing_changes()
    {
        var g = new TestGame();
        var before = g.Scene;
        g.Loop.Scenes.LoadScene("nowhere");
        g.Step();
        Assert.Same(before, g.Scene);
        Assert.Contains(g.LogSink.Lines, l => l.Contains("nowhere"));
        // LoadScene logs an unknown name and carries on, while LoadNow throws to its caller.
        Assert.Throws<ArgumentException>(() => g.Loop.Scenes.LoadNow("nowhere"));
    }

    [Fact]
    public void The_clock_settings_and_random_outlive_the_scene()
    {
        var g = new TestGame();
        g.Loop.Clock.TimeScale = 0.5f;
        g.Step(10);
        g.Loop.Settings.SetInt("wuzinum", 1000);
        // Taken after ten steps. A clock reset by the load would have at most one step on it and
        // fall short of this.
        var time = g.Loop.Clock.Time;
        g.Loop.Scenes.LoadScene(TestGame.SceneName);
        g.Step();
        Assert.Equal(0.5f, g.Loop.Clock.TimeScale);
        Assert.True(g.Loop.Clock.Time > time);
        Assert.Equal(1000, g.Loop.Settings.GetInt("wuzinum"));
    }

    [Fact]
    public void A_builder_may_ask_for_the_next_scene_and_it_loads_after_the_first_frame()
    {
        var g = new TestGame();
        // The request is made while the gate scene is still being built, so it stays pending until
        // that scene's first frame is over.
        g.Loop.Scenes.Register("gate", s => s.Loop.Scenes.LoadScene(TestGame.SceneName));
        g.Loop.Scenes.LoadNow("gate");
        Assert.Equal("gate", g.Scene.Name);
        g.Step();
        Assert.Equal(TestGame.SceneName, g.Scene.Name);
    }

    [Fact]
    public void Two_games_run_side_by_side_on_their_own_clocks()
    {
        var a = new TestGame();
        var b = new TestGame();
        b.Loop.Clock.TimeScale = 0f;
        var pa = a.AddProbe("P");
        var pb = b.AddProbe("P");
        a.Step(10);
        b.Step(3);
        Assert.Equal(10, a.Loop.Clock.FrameCount);
        Assert.Equal(3, b.Loop.Clock.FrameCount);
        // Frames are counted even at a scale of zero; only the time stands still.
        Assert.Equal(0.0, b.Loop.Clock.Time);
        Assert.Same(a.Loop.Clock, pa.Clock);
        Assert.Same(b.Loop.Clock, pb.Clock);
    }
}
