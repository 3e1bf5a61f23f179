using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Ui;
using Skerryfall.Tests;

namespace Skerryfall.Game.Tests.Battle;

/// <summary>The battle record and the battle report drawn from it.</summary>
public sealed class BattleReportTests
{
    // ---- the record ----

    /// <summary>Frames of 1/60 s at the given time scale, the supplies rising by one a frame.</summary>
    private static void Play(BattleRecord record, ref double time, ref int supplies, int frames, float scale = 1f,
        bool defeated = false, int health = 500, int max = 1000)
    {
        for (var f = 0; f < frames; f++)
        {
            var dt = scale / 60f;
            time += dt;
            supplies++;
            record.Observe(time, dt, supplies, health, max, defeated);
        }
    }

    [Fact]
    public void A_sample_is_taken_once_per_second_of_game_time_whatever_the_speed()
    {
        foreach (var scale in new[] { 0.8f, 1f, 3f })
        {
            var record = new BattleRecord();
            double time = 0;
            var supplies = 0;
            record.Observe(0, 0, 0, 1000, 1000, false);
            Play(record, ref time, ref supplies, (int)(60 * 30 / scale), scale);

            Assert.Equal(1.0, record.Interval);
            Assert.Equal((int)Math.Floor(time) + 1, record.Count);
            Assert.Equal(1f, record.HealthAt(0));
            Assert.Equal(0.5f, record.HealthAt(record.Count - 1));
            // Sample i holds the supplies of the first frame at or after i seconds: one a frame.
            for (var i = 1; i < record.Count; i++)
                Assert.InRange(record.SuppliesAt(i), i * 60 / scale, i * 60 / scale + 1);
        }
    }

    [Fact]
    public void A_long_battle_keeps_its_whole_course_at_a_coarser_step_in_the_same_arrays()
    {
        var record = new BattleRecord();
        double time = 0;
        var supplies = 0;
        record.Observe(0, 0, 0, 1000, 1000, false);
        Play(record, ref time, ref supplies, 60 * 100);
        // A dip between two samples that the coarser step will merge.
        Play(record, ref time, ref supplies, 60, health: 100);
        Play(record, ref time, ref supplies, 60 * 1000);

        Assert.InRange(record.Count, BattleRecord.Capacity / 2, BattleRecord.Capacity);
        Assert.Equal(8.0, record.Interval); // 1101 s in at most 240 samples
        Assert.InRange(record.TimeOf(record.Count - 1), time - record.Interval, time);
        for (var i = 1; i < record.Count; i++)
            Assert.InRange(record.SuppliesAt(i), record.TimeOf(i) * 60, record.TimeOf(i) * 60 + 1);
        // The health keeps the lowest of each merged pair, so the dip at 100-101 s is still there (at 96 s).
        Assert.Equal(0.1f, record.HealthAt(12));
        Assert.Equal(0.5f, record.HealthAt(11));
        Assert.Equal(0.5f, record.HealthAt(13));
    }

    [Fact]
    public void Sinkings_count_once_each_and_the_time_behind_the_defeat_panel_is_not_time_afloat()
    {
        var record = new BattleRecord();
        double time = 0;
        var supplies = 0;
        Assert.Null(record.FirstSinkingSeconds);
        Play(record, ref time, ref supplies, 600);
        var firstSinking = time + 1 / 60.0;
        Play(record, ref time, ref supplies, 300, defeated: true);
        Play(record, ref time, ref supplies, 600);
        Play(record, ref time, ref supplies, 60, defeated: true);

        Assert.Equal(2, record.Sinkings);
        Assert.Equal(firstSinking, record.FirstSinkingSeconds!.Value, 6);
        Assert.Equal(firstSinking, record.SinkingTime(0), 6);
        Assert.Equal(20.0, record.AfloatSeconds, 3);
        Assert.Equal(26.0, record.LastSeconds, 3);
        // A defeated carrier shows no health, whatever the hit points say.
        Assert.Equal(0f, record.HealthAt(record.Count - 1));
    }

    [Fact]
    public void Recording_allocates_nothing_once_made()
    {
        var record = new BattleRecord();
        double time = 0;
        var supplies = 0;
        Play(record, ref time, ref supplies, 60);
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            Play(record, ref time, ref supplies, 60 * 3000);
            Play(record, ref time, ref supplies, 600, defeated: true);
        }));
    }

    // ---- the report in a battle ----

    private static void Sink(BattleFixture b)
    {
        var carrier = b.Scene.FindWithTag("Player") ?? throw new InvalidOperationException("no player carrier");
        carrier.SendTakeDamage(b.Pm.health + b.Pm.maxhealth);
        b.Step();
    }

    [Fact]
    public void The_report_after_a_scripted_defeat_shows_what_the_battle_did()
    {
        var b = new BattleFixture(s => s.SetInt("wuzinum", 1000));
        b.Start();
        b.QuietSea();
        b.RunTo(10.0);
        b.Pm.wuzinum += 400;       // supplies earned at 10 s
        b.Pm.hangmu = 2;
        b.Pm.huweijian = 5;
        b.Pm.diji = 17;
        ZhanDouUPLv.Instance!.ApplyReward(GameTexts.Chooser.Rewards.QuickRepair);
        ZhanDouUPLv.Instance!.ApplyReward(GameTexts.Chooser.Rewards.Supplies);
        var afterRewards = b.Pm.wuzinum;
        b.RunTo(75.5);
        Sink(b);
        var sunkAt = b.Loop.Clock.Time;
        Assert.True(b.Shown("isDefeatUI"));
        b.RunTo(80.0);             // the clock runs on behind the defeat panel

        b.Tap("reportButton");

        Assert.True(b.Shown("BattleReportUI"));
        Assert.True(b.Shown("isDefeatUI"));
        Assert.Equal("坚守时间：1分15秒", b.Label("reportTime").Text);
        Assert.Equal("击沉航母：2", b.Label("reportHangmu").Text);
        Assert.Equal("击沉护卫舰：5", b.Label("reportHuweijian").Text);
        Assert.Equal("击落敌机：17", b.Label("reportDiji").Text);
        Assert.Equal($"获得物资：{afterRewards - 1000}", b.Label("reportWuzi").Text);
        Assert.Equal("获得奖励：2", b.Label("reportRewards").Text);
        Assert.Equal("被击沉：1次", b.Label("reportSinkings").Text);
        Assert.Equal($"最高：{afterRewards}", b.Label("reportSuppliesTop").Text);
        Assert.Equal("1分20秒", b.Label("reportHealthAxisEnd").Text);

        var record = b.Pm.Record;
        Assert.Equal(sunkAt, record.FirstSinkingSeconds!.Value, 6);
        Assert.Equal(1000, record.SuppliesAt(9));
        Assert.Equal(afterRewards, record.SuppliesAt(11));
        Assert.Equal(1f, record.HealthAt(30));
        Assert.Equal(0f, record.HealthAt(78));

        // The health chart's line ends at the foot of the chart, and its sinking mark is where the sinking was.
        var chart = b.Scene.FindIncludingInactive("reportHealthChart")!.GetBehaviour<BattleReportChart>()!;
        Assert.Same(record, chart.Record);
        var area = chart.WorldRect;
        var span = BattleReportChart.Span(record);
        var end = chart.PointOf(record.Count - 1, area, span, 1f);
        Assert.Equal(area.Y + area.Height, end.Y, 3);
        Assert.Equal(area.X + area.Width * (float)(record.TimeOf(record.Count - 1) / span), end.X, 3);

        // Revival is still on offer beneath the report: covered while it is up, there again after "back".
        Assert.Throws<InvalidOperationException>(() => b.Tap("restartButton"));
        b.Tap("reportBackButton");
        Assert.False(b.Shown("BattleReportUI"));
        Assert.True(b.Shown("isDefeatUI"));
        b.Tap("restartButton");
        Assert.Equal(SceneNames.Battle, b.Scene.Name);
    }

    [Fact]
    public void Leaving_from_the_pause_panel_shows_the_report_and_escape_leaves_it_alone()
    {
        var b = new BattleFixture();
        b.Start();
        b.RunTo(3.0);
        b.Tap("zantingButton");
        b.Tap("fhzcdButton0");

        Assert.True(b.Shown("BattleReportUI"));
        Assert.Equal("坚守时间：0分03秒", b.Label("reportTime").Text);
        Assert.Equal("被击沉：0次", b.Label("reportSinkings").Text);
        // Esc and losing focus would resume or pause the battle under the report: they do nothing.
        Assert.False(DesktopHooks.TogglePause());
        Assert.False(DesktopHooks.PauseForFocusLoss());
        Assert.Equal(0f, b.Loop.Clock.TimeScale);
        Assert.True(b.Shown("zantingUI"));

        b.Tap("reportBackButton");
        Assert.True(b.Shown("zantingUI"));
        b.Tap("jixuButton");
        Assert.True(b.Loop.Clock.TimeScale > 0f);
    }

    [Fact]
    public void Sinkings_in_an_unattended_battle_are_each_recorded_before_the_revival()
    {
        var b = new BattleFixture(launch: () => LaunchOptions.Autoplay = true);
        b.Step(); // an unattended battle starts itself
        b.QuietSea();
        b.RunTo(5.0);
        Sink(b);
        b.RunTo(8.0);
        Sink(b);
        b.Step();

        Assert.False(b.Pm.isDefeat); // revived each time
        Assert.Equal(2, b.Pm.Record.Sinkings);
        Assert.InRange(b.Pm.Record.FirstSinkingSeconds!.Value, 5.0, 5.1);
        Assert.InRange(b.Pm.Record.SinkingTime(1), 8.0, 8.1);
    }
}
