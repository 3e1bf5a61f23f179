/*
 * Checks the seeded random source: repeatable sequences, the exact limits of integer and float
 * ranges, and an even spread. Limits are tested by drawing thousands of values and checking each,
 * spread by sorting draws into buckets and comparing the counts. The seeds are fixed, so a run
 * gives the same numbers each time and the statistical bounds cannot fail by chance from one run
 * to the next.
 */
using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Tests.Core;

public sealed class GameRandomTests
{
    /// <summary>
    /// Mixes the four kinds of draw in a fixed order, so a kind that used up a different amount of
    /// the sequence would shift everything after it.
    /// </summary>
    private static List<float> Draw(GameRandom r, int n)
    {
        var values = new List<float>();
        for (var i = 0; i < n; i++)
        {
            values.Add(r.Range(0, 1000));
            values.Add(r.Range(-5f, 5f));
            values.Add(r.Value);
            values.Add(r.InsideUnitCircle().X);
        }
        return values;
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers_and_reseeding_starts_over()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        var first = Draw(a, 200);
        Assert.Equal(first, Draw(b, 200));
        Assert.NotEqual(first, Draw(new GameRandom(8), 200));
        // The generator has moved on by 200 rounds, so matching the first list again requires a
        // full return to the starting state.
        a.Reseed(7);
        Assert.Equal(first, Draw(a, 200));
        Assert.Equal(7, a.Seed);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, -2)]
    [InlineData(-3, 3)]
    [InlineData(0, 2)]
    [InlineData(5, 6)]
    public void An_integer_range_holds_every_value_from_a_up_to_but_not_b(int a, int b)
    {
        var r = new GameRandom(11);
        var seen = new HashSet<int>();
        for (var i = 0; i < 5000; i++)
        {
            var v = r.Range(a, b);
            Assert.InRange(v, a, b - 1);
            seen.Add(v);
        }
        // The upper end is excluded, so -5 to -2 holds three values: -5, -4 and -3. With 5000
        // draws over at most ten values, each one must turn up.
        Assert.Equal(b - a, seen.Count);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(-2, -2)]
    [InlineData(9, 3)]
    public void An_empty_integer_range_gives_its_lower_end(int a, int b)
    {
        var r = new GameRandom(3);
        // An upper end at or below the lower one is no error: 9 to 3 gives 9 each time.
        for (var i = 0; i < 50; i++) Assert.Equal(a, r.Range(a, b));
    }

    [Fact]
    public void The_widest_integer_range_does_not_overflow()
    {
        var r = new GameRandom(5);
        var negatives = 0;
        for (var i = 0; i < 2000; i++)
        {
            // This span is 4294967295, too wide for an int, so a plain int subtraction would wrap
            // round.
            var v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            if (v < 0) negatives++;
        }
        // About half of the 2000 values should be negative, so 1000 give or take 200.
        Assert.InRange(negatives, 800, 1200);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-29.183247f, 88.77245f)]
    [InlineData(3f, 3f)]
    [InlineData(1f, 0f)]
    public void A_float_range_stays_within_both_ends(float a, float b)
    {
        var r = new GameRandom(13);
        // Float ends may come in reverse, as in 1 to 0, and the result then lies between them; an
        // integer range would give its first argument instead.
        var lo = MathF.Min(a, b);
        var hi = MathF.Max(a, b);
        for (var i = 0; i < 5000; i++) Assert.InRange(r.Range(a, b), lo, hi);
    }

    [Theory]
    // Ends whose difference does not add back exactly in float: a + (b - a) overshoots b.
    [InlineData(-29.183247f, 88.77245f)]
    [InlineData(58.756725f, -38.55435f)]
    [InlineData(35.476334f, -5.4250636f)]
    [InlineData(0f, 1f)]
    public void The_ends_of_a_float_range_are_the_ends_exactly(float a, float b)
    {
        Assert.Equal(a, GameRandom.Lerp(a, b, 0f));
        Assert.Equal(b, GameRandom.Lerp(a, b, 1f));
        Assert.InRange(GameRandom.Lerp(a, b, 0.999999f), MathF.Min(a, b), MathF.Max(a, b));
    }

    [Fact]
    public void Float_ranges_spread_over_the_whole_span()
    {
        var r = new GameRandom(17);
        var buckets = new int[10];
        // Min keeps a draw of exactly 1 in the last bucket, where the index would otherwise be 10.
        for (var i = 0; i < 10000; i++) buckets[Math.Min(9, (int)(r.Value * 10))]++;
        Assert.All(buckets, n => Assert.InRange(n, 850, 1150));
    }

    [Fact]
    public void Points_inside_the_unit_circle_are_inside_it_and_fill_it()
    {
        var r = new GameRandom(19);
        var quadrants = new int[4];
        var outerRing = 0;
        for (var i = 0; i < 10000; i++)
        {
            var p = r.InsideUnitCircle();
            Assert.True(p.Length() <= 1f, $"{p} lies outside the circle");
            // A negative X adds 1 and a negative Y adds 2, so a point with both negative counts in
            // quadrant 3.
            quadrants[(p.X >= 0 ? 0 : 1) + (p.Y >= 0 ? 0 : 2)]++;
            // Tells an even fill from one crowded at the centre: a radius drawn evenly from 0 to 1
            // would put about 1000 points here, not 1900.
            if (p.Length() > 0.9f) outerRing++;
        }
        Assert.All(quadrants, n => Assert.InRange(n, 2200, 2800));
        Assert.InRange(outerRing, 1600, 2200); // uniform by area: 19 % of points lie beyond 0.9
    }
}
