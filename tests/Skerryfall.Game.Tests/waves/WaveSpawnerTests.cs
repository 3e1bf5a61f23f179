using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Art;
using Skerryfall.Game.Spawning;
using Skerryfall.Tests;

namespace Skerryfall.Game.Tests.Waves;

/// <summary>Batches of waves round the carrier: when, how many, how far apart, for how long, and what a small pool does.</summary>
public class WaveSpawnerTests
{
    [Fact]
    public void The_first_batch_of_ten_comes_one_second_in_round_the_carrier_and_kept_apart()
    {
        var f = new WaveFixture();
        f.RunUntil(0.95);
        Assert.Empty(f.Spawner.activeWaves);
        Assert.Equal(0, f.ActiveWaveObjects);

        f.RunUntil(1.0);
        var waves = f.Spawner.activeWaves;
        Assert.Equal(10, waves.Count);
        // The count alone would miss a pooled object handed out twice in one batch, which stands
        // in the list as two entries.
        Assert.Equal(10, waves.Distinct().Count());
        AssertPlacedRound(waves, WaveFixture.CarrierAt, 30f, 5f);
    }

    [Fact]
    public void Waves_follow_the_carrier_where_it_has_sailed()
    {
        var f = new WaveFixture();
        f.RunUntil(1.0);
        // Copied, because the list goes on changing as later batches arrive.
        var first = f.Spawner.activeWaves.ToArray();
        var moved = new Vector3(250f, 120f, 0f);
        f.Carrier.Transform.Position = moved;

        f.RunUntil(2.0);
        // The first ten stay out until 4 s, so the list holds both batches at 2 s and the old ones
        // must be taken out. The new place is far more than 30 from the old one, so a wave set
        // round the old spot would fail.
        var second = f.Spawner.activeWaves.Except(first).ToArray();
        Assert.Equal(10, second.Length);
        AssertPlacedRound(second, moved, 30f, 5f);
    }

    [Fact]
    public void Never_more_than_thirty_are_out_and_each_leaves_after_three_seconds()
    {
        var f = new WaveFixture();
        var since = new Dictionary<SceneObject, double>();
        var maxOut = 0;
        while (f.Time < 20.0)
        {
            f.Step();
            var active = f.AllWaves.Where(w => w.ActiveInHierarchy).ToArray();
            maxOut = Math.Max(maxOut, f.Spawner.activeWaves.Count);
            Assert.True(f.Spawner.activeWaves.Count <= 30, $"{f.Spawner.activeWaves.Count} out at {f.Time:F2}");
            Assert.True(active.Length <= 30);
            foreach (var w in active)
            {
                // TryAdd keeps the time a wave was first seen out, and the loop below forgets it
                // once the wave is in, so a later hand-out is timed afresh.
                since.TryAdd(w, f.Time);
                Assert.True(f.Time - since[w] < 3.0 + 1e-6, $"{w.Name} out for {f.Time - since[w]:F2} s");
            }
            foreach (var w in since.Keys.ToArray())
                if (!w.ActiveInHierarchy) since.Remove(w);
        }
        // The limits above would also hold for a spawner that sent too few waves. Ten each at 1, 2
        // and 3 s must really reach 30.
        Assert.Equal(30, maxOut);
    }

    [Fact]
    public void A_wave_leaves_exactly_three_seconds_after_it_was_set_down()
    {
        var f = new WaveFixture();
        f.RunUntil(1.0);
        var wave = f.Spawner.activeWaves[0];
        f.RunUntil(3.98); // the last frame before 4 s
        Assert.True(wave.ActiveSelf);
        Assert.Contains(wave, f.Spawner.activeWaves);
        f.RunUntil(4.0);
        Assert.False(wave.ActiveSelf);
        Assert.DoesNotContain(wave, f.Spawner.activeWaves);
    }

    /// <summary>
    /// The expected number is the smaller of ten and the room left under thirty: with 25 out there
    /// is room for 5, with 30 for none.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(20, 10)]
    [InlineData(25, 5)]
    [InlineData(29, 1)]
    [InlineData(30, 0)]
    public void A_batch_only_fills_up_to_thirty(int alreadyOut, int expectedNew)
    {
        // A wide sea, so that spots are never what limits a batch.
        var f = new WaveFixture((s, _) => s.spawnRadius = 200f);
        f.Loop.Clock.TimeScale = 0f;
        // These waves are set down at game time 0 and last until 3 s, so they are all still out
        // when the timed batch comes at 1 s.
        if (alreadyOut > 0) f.Spawner.SpawnBatch(alreadyOut);
        Assert.Equal(alreadyOut, f.Spawner.activeWaves.Count);
        f.Loop.Clock.TimeScale = 1f;

        f.RunUntil(1.0);

        Assert.Equal(alreadyOut + expectedNew, f.Spawner.activeWaves.Count);
        Assert.Equal(alreadyOut + expectedNew, f.ActiveWaveObjects);
    }

    [Fact]
    public void A_crowded_sea_gives_a_smaller_batch_not_waves_on_top_of_each_other()
    {
        // Room round the carrier for only a few waves five units apart.
        var f = new WaveFixture((s, _) => s.spawnRadius = 6f);
        f.RunUntil(1.0);
        var waves = f.Spawner.activeWaves;
        // Ten points five apart do not fit in a circle of radius 6, so a full batch would have to
        // break the spacing. The exact number depends on the spots drawn.
        Assert.InRange(waves.Count, 1, 9);
        AssertPlacedRound(waves, WaveFixture.CarrierAt, 6f, 5f);

        // The first batch is still out at 2 s, so this also checks the spacing between waves of
        // different batches.
        f.RunUntil(2.0);
        AssertPlacedRound(f.Spawner.activeWaves, WaveFixture.CarrierAt, 6f, 5f);
    }

    [Fact]
    public void A_small_pool_hands_out_a_wave_still_in_use_which_jumps_and_is_taken_away_early()
    {
        // Three objects serve two batches of two: the first takes a and b, the second takes c and
        // then a again. The list then reads a, b, c, a.
        var f = new WaveFixture((s, p) => { p.pools[0].size = 3; s.wavesPerSpawn = 2; });
        f.RunUntil(1.0);
        var a = f.Spawner.activeWaves[0];
        var b = f.Spawner.activeWaves[1];
        var firstPlace = a.Transform.Position;

        f.RunUntil(2.0);
        f.Spawner.maxActiveWaves = 0; // no further batches
        var list = f.Spawner.activeWaves;
        Assert.Equal(4, list.Count);
        var c = list[2];
        Assert.Same(a, list[3]); // handed out again while still out
        Assert.NotEqual(firstPlace, a.Transform.Position);
        Assert.True(a.ActiveSelf);

        f.RunUntil(3.98); // the last frame before 4 s
        Assert.True(a.ActiveSelf);

        // Its first timer (set at 1 s) takes it away at 4 s, though it was set down again at 2 s.
        f.RunUntil(4.0);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(c.ActiveSelf);
        // Each timer removes one entry, the earliest for its wave. Those set at 1 s turn a, b, c,
        // a into c, a, so a is still listed although its object is inactive.
        Assert.Equal(new[] { c, a }, f.Spawner.activeWaves);

        // The cleanup drops entries whose object is no longer active, which here is the leftover
        // a.
        f.Spawner.ManualCleanup();
        Assert.Equal(new[] { c }, f.Spawner.activeWaves);

        f.RunUntil(5.0);
        Assert.False(c.ActiveSelf);
        Assert.Empty(f.Spawner.activeWaves);
    }

    [Fact]
    public void The_pooler_makes_its_waves_once_and_hands_them_out_in_turn()
    {
        var f = new WaveFixture(WaveFixture.PoolSize(4));
        // Taken before any hand-out, so this is the order in which the queue will give them.
        var made = f.AllWaves;
        Assert.Equal(4, made.Length);
        Assert.All(made, w => Assert.False(w.ActiveSelf));

        var handed = new List<SceneObject>();
        for (var i = 0; i < 6; i++) handed.Add(f.Pooler.SpawnFromPool("Wave", new Vector3(i, 2 * i, 0f), 30f)!);

        Assert.Equal(made.Concat(made.Take(2)), handed);
        // The queue still holds all four while they are out, so a wave rejoins the line when it is
        // handed out, not when it leaves.
        Assert.Equal(4, f.AllWaves.Length);
        // Six hand-outs from four objects give made[1] twice, at i = 1 and i = 5; the last one
        // sets its place, (5, 2 × 5).
        Assert.Equal(new Vector3(5f, 10f, 0f), made[1].Transform.Position);
        Assert.Equal(30f, made[1].Transform.Rotation);
        Assert.All(made, w => Assert.True(w.ActiveSelf));
    }

    [Fact]
    public void A_tag_without_a_pool_gives_a_warning_and_no_wave()
    {
        var f = new WaveFixture((s, _) => s.wavePoolTag = "Foam");
        f.RunUntil(1.0);
        Assert.Empty(f.Spawner.activeWaves);
        Assert.Equal(0, f.ActiveWaveObjects);
        Assert.Contains("warning: Pool with tag Foam doesn't exist.", f.Game.LogSink.Lines);
        // The pooler answers null here, and the empty list above shows that the spawner does not
        // record it as a wave.
        Assert.Null(f.Pooler.SpawnFromPool("Foam", Vector3.Zero, 0f));
    }

    [Fact]
    public void While_the_battle_is_stopped_no_wave_comes_or_goes()
    {
        var f = new WaveFixture();
        f.RunUntil(1.5);
        var out0 = f.Spawner.activeWaves.ToArray();
        f.Loop.Clock.TimeScale = 0f;
        // Counted in frames because game time stands still. With the clock running, 600 frames
        // would be ten seconds, enough for these waves to leave and others to come.
        f.Step(600);
        Assert.Equal(out0, f.Spawner.activeWaves);
        Assert.All(out0, w => Assert.True(w.ActiveSelf));
    }

    [Fact]
    public void A_wave_is_drawn_white_on_the_sea_swelling_in_and_fading_out()
    {
        var f = new WaveFixture();
        f.RunUntil(1.0);
        var wave = f.Spawner.activeWaves[0];
        var look = wave.GetBehaviour<WaveAnimator>()!;
        Assert.Same(look, wave.GetBehaviour<WaveObject>()!.animator);

        var strengths = new List<float>();
        while (wave.ActiveSelf)
        {
            strengths.Add(look.Strength);
            f.Step();
        }
        var peak = strengths.IndexOf(strengths.Max());
        Assert.True(strengths[0] < 0.1f, "a wave appears faintly");
        Assert.True(strengths.Max() > 0.95f);
        // Three seconds give about 180 samples, so the peak must fall between about 22 and 90, in
        // the first half of the wave's life but not at its very start.
        Assert.InRange(peak, strengths.Count / 8, strengths.Count / 2);
        Assert.True(strengths[^1] < 0.1f, "and is almost gone when it is taken away");

        // Half a second past the change, waves from batches a second apart are out at different
        // strengths.
        f.RunUntil(f.Time + 0.5);
        var draw = new DrawList();
        f.Scene.Draw(draw);
        var marks = draw.World.ToArray().Where(c => c.Sprite == WaveArt.Wave).ToArray();
        // A wave at a strength of 0.01 or less is not drawn, so the marks can be fewer than the
        // waves in the list.
        Assert.Equal(f.Spawner.activeWaves.Count(w => w.GetBehaviour<WaveAnimator>()!.Strength > 0.01f), marks.Length);
        Assert.All(marks, m => Assert.True(m.Color.R > 200 && m.Color.G > 200 && m.Color.B > 200 && m.Color.A < 255));
        Assert.All(marks, m => Assert.True(m.Layer < 0, "waves lie under the ships"));
    }

    [Fact]
    public void Once_warm_the_waves_allocate_nothing_per_frame()
    {
        var f = new WaveFixture();
        // Ten seconds first, so that one-time allocations are over. The 600 frames measured cover
        // another ten, with waves coming and going.
        f.RunUntil(10.0);
        var bytes = AllocationMeter.Least(() =>
        {
            f.Step(600);
        });
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames");
    }

    /// <summary>
    /// An empty list passes all of this, so the caller has to check the number of waves itself.
    /// </summary>
    private static void AssertPlacedRound(IReadOnlyList<SceneObject> waves, Vector3 centre, float radius, float apart)
    {
        foreach (var w in waves)
        {
            Assert.True(w.ActiveSelf);
            var p = w.Transform.Position;
            Assert.Equal(0f, p.Z);
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(centre.X, centre.Y)) <= radius + 1e-3f,
                $"{p} is farther than {radius} from the carrier");
            // The origin is only about 11.2 from the carrier's starting place, so the distance
            // check with radius 30 would let a wave left there pass.
            Assert.NotEqual(Vector3.Zero, p);
        }
        // Compares each pair once. An object listed twice would be at distance 0 from itself and
        // fail.
        for (var i = 0; i < waves.Count; i++)
            for (var j = i + 1; j < waves.Count; j++)
            {
                var d = waves[i].Transform.Position2 - waves[j].Transform.Position2;
                Assert.True(d.Length() >= apart - 1e-4f, $"two waves {d.Length():F2} apart");
            }
    }
}
