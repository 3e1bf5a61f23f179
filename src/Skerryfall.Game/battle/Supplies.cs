namespace Skerryfall.Game.Battle;

/// <summary>
/// Supplies are a 32-bit count. What is earned or refunded is added with a ceiling: a count near the top stops
/// at the largest one instead of wrapping round to a negative count that the next save would keep.
/// </summary>
public static class Supplies
{
    /// <summary><paramref name="have"/> plus <paramref name="gained"/>, kept within the 32-bit range.</summary>
    public static int Add(int have, long gained) => (int)Math.Clamp(have + gained, int.MinValue, int.MaxValue);

    /// <summary>The difference of two counts (earned in a battle), kept within the 32-bit range.</summary>
    public static int Difference(int now, int before) => (int)Math.Clamp((long)now - before, int.MinValue, int.MaxValue);
}
