using System.Text.Json;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.RaylibShell;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>The window run's helpers for reproducing heavy battles: the fast-forward and the frame figures.</summary>
public sealed class WindowFiguresTests
{
    private static (double Time, int Hangmu, int Diji, int Wuzinum, int Live, int Exceptions) Battle(bool fastForward, double seconds)
    {
        GameStatics.ResetAll();
        LaunchOptions.Autostart = true;
        LaunchOptions.Autoplay = true;
        LaunchOptions.Speed = 3f;
        try
        {
            var store = new MemorySettingsStore();
            var loop = new GameLoop(new GameLoopOptions { Settings = store, Log = Log.Null(), Seed = 11 });
            GameModule.RegisterScenes(loop);
            HangMuGaiZhuang.LoadProfile(store);
            if (fastForward)
            {
                var r = FastForward.Run(loop, Scenes.SceneNames.Battle, seconds, 3f);
                Assert.True(r.Reached);
                Assert.Equal(r.GameSeconds, loop.Clock.Time);
            }
            else HeadlessRun.Run(loop, Scenes.SceneNames.Battle, seconds, 3f, 11);
            var pm = PlayerManager.Instance!;
            return (loop.Clock.Time, pm.hangmu, pm.diji, pm.wuzinum, loop.Scene!.ActiveObjectCount, loop.ExceptionCount);
        }
        finally
        {
            LaunchOptions.ResetStatics();
        }
    }

    [Fact]
    public void A_fast_forward_ends_on_exactly_the_battle_a_headless_run_of_that_long_ends_on()
    {
        var headless = Battle(fastForward: false, 150);
        var ahead = Battle(fastForward: true, 150);

        Assert.Equal(headless, ahead);
        Assert.True(headless.Diji > 0, "enemies were shot down on the way");
    }

    [Fact]
    public void A_fast_forward_of_a_battle_that_never_starts_gives_up_at_the_frame_budget()
    {
        GameStatics.ResetAll();
        var store = new MemorySettingsStore();
        var loop = new GameLoop(new GameLoopOptions { Settings = store, Log = Log.Null(), Seed = 11 });
        GameModule.RegisterScenes(loop);
        HangMuGaiZhuang.LoadProfile(store);

        var r = FastForward.Run(loop, Scenes.SceneNames.Battle, 2, 1f);

        Assert.False(r.Reached);
        Assert.Equal(240, r.Frames);
        Assert.Equal(0.0, r.GameSeconds);
    }

    [Theory]
    // real frame seconds, game speed, whether game time is dropped
    [InlineData(1f / 60, 1f, false)]
    [InlineData(1f / 60, 3f, false)]
    [InlineData(0.033f, 3f, false)]   // five steps make up 0.1 s of game time: 0.0333 s of frame at 3×
    [InlineData(0.034f, 3f, true)]
    [InlineData(0.05f, 2f, false)]
    [InlineData(0.051f, 2f, true)]
    [InlineData(0.099f, 1f, false)]
    [InlineData(0.12f, 1f, true)]     // the clock takes at most 0.1 s of a frame
    [InlineData(0.12f, 0.8f, true)]
    [InlineData(0.5f, 0f, false)]     // a stopped clock has nothing to drop
    public void A_frame_drops_game_time_when_five_physics_steps_cannot_make_it_up(float frame, float speed, bool drops)
    {
        Assert.Equal(drops, RaylibHost.DropsGameTime(frame, speed));
    }

    [Fact]
    public void The_frame_figures_leave_the_first_second_out_and_report_percentiles_dropped_frames_and_allocations()
    {
        var stats = new WindowFrameStats();
        for (var i = 0; i < WindowFrameStats.WarmupFrames; i++) stats.Add(new FrameReport(500, 400, 90, 9999, 0, 999, true));
        for (var i = 0; i < 100; i++)
            stats.Add(new FrameReport(i < 90 ? 16.7 : 40, 1, i + 1, 2000 + i, 100, i % 2 == 0 ? 20 : 30, i >= 98,
                Bytes: i == 89 ? 5000 : i == 10 ? 22 : i == 20 ? 8 : 0, DrawBytes: i == 89 ? 4000 : i == 10 ? 22 : 0,
                NewSprites: i == 89 ? 2 : 0));

        using var doc = JsonDocument.Parse(stats.ToJson());
        var j = doc.RootElement;
        Assert.Equal(100, j.GetProperty("frames").GetInt64());
        Assert.Equal(16.7, j.GetProperty("frameMs").GetProperty("p50").GetDouble(), 1);
        Assert.Equal(40, j.GetProperty("frameMs").GetProperty("p95").GetDouble(), 1);
        Assert.Equal(40, j.GetProperty("frameMs").GetProperty("max").GetDouble(), 1);
        Assert.Equal(95, j.GetProperty("drawMs").GetProperty("p95").GetDouble(), 1);
        Assert.Equal(100, j.GetProperty("drawMs").GetProperty("max").GetDouble(), 1);
        Assert.Equal(2049.5, j.GetProperty("worldCommands").GetDouble());
        Assert.Equal(2099, j.GetProperty("worldCommandsMax").GetInt32());
        Assert.Equal(100, j.GetProperty("culledCommands").GetDouble());
        Assert.Equal(25, j.GetProperty("switches").GetDouble());
        Assert.Equal(30, j.GetProperty("switchesMax").GetInt32());
        Assert.Equal(2, j.GetProperty("droppedFrames").GetInt64());
        // Bytes over every frame; a frame that made sprites is not counted as allocating in a steady state.
        Assert.Equal(50.3, j.GetProperty("bytesPerFrame").GetDouble());
        Assert.Equal(2, j.GetProperty("allocatingFrames").GetInt64());
        Assert.Equal(40.2, j.GetProperty("drawBytesPerFrame").GetDouble());
        Assert.Equal(1, j.GetProperty("drawAllocatingFrames").GetInt64());
        Assert.Equal(2, j.GetProperty("newSprites").GetInt64());
        // Frame 89 made them: its length is in the report after it (the 40 ms of frame 90), its drawing in its own.
        Assert.Equal(40, j.GetProperty("newSpriteFrameMsMax").GetDouble(), 1);
        Assert.Equal(90, j.GetProperty("newSpriteDrawMsMax").GetDouble(), 1);
        Assert.Equal(90 * 16.7 / 1000 + 10 * 0.04, j.GetProperty("seconds").GetDouble(), 3);
    }

    /// <summary>
    /// The collections of a frame count as play when its game clock ran, apart when it stood still; the loop's own
    /// collection at the moment a panel stops the clock counts apart even though the frame's clock ran before it.
    /// </summary>
    [Fact]
    public void Collections_are_counted_as_play_only_in_frames_whose_clock_ran_and_not_made_at_a_panel()
    {
        var loop = new GameLoop(new GameLoopOptions { Log = Log.Null(), HoldCollectorWhileClockRuns = true });
        Action? physics = null;
        loop.Scenes.Register("s", s => s.CreateObject("o").AddBehaviour(new Hook(() => physics?.Invoke())));
        loop.Scenes.LoadNow("s");
        var watch = new CollectionWatch();
        void Frame(Action? during = null)
        {
            watch.BeginFrame(loop);
            physics = during;
            loop.RunFrame(0.025f); // a physics step in each frame whose clock runs
            physics = null;
            watch.EndFrame(loop);
        }
        try
        {
            Frame();
            Frame(() => GC.Collect(0));
            Assert.Equal(1, watch.Play.Count);
            Assert.Equal(0, watch.Stopped.Count);

            // A panel opens in a physics step; more than a megabyte was made since the loop last collected (it
            // never has): the loop collects there.
            Frame(() => loop.Clock.TimeScale = 0f);
            Assert.True(loop.Collector.Collections >= 1);
            Assert.Equal(1, watch.Play.Count);
            Assert.True(watch.Stopped.Count >= 1);

            // Behind the panel (the clock still stopped), any collection is no pause of play.
            var stopped = watch.Stopped.Count;
            Frame();
            watch.BeginFrame(loop);
            loop.RunFrame(0.025f);
            GC.Collect(0);
            watch.EndFrame(loop);
            Assert.Equal(1, watch.Play.Count);
            Assert.True(watch.Stopped.Count > stopped);
        }
        finally
        {
            loop.Scenes.UnloadCurrent();
        }
    }

    private sealed class Hook(Action physics) : Behaviour
    {
        protected override void OnPhysicsStep() => physics();
    }
}
