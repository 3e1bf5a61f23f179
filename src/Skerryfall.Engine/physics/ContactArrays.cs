namespace Skerryfall.Engine.Physics;

/// <summary>
/// What every stage of the contact pass sizes its arrays by: the width of the wide search, how much room a
/// grown array gets, and the table that packs the lanes a vector test selected.
/// </summary>
internal static class ContactArrays
{
    /// <summary>Entries tested at once by the wide search (eight floats in a 256-bit vector).</summary>
    public const int Lanes = 8;

    /// <summary>The most cells a grid may have, however few its colliders (more: eight for each collider).</summary>
    public const int MinCellLimit = 1 << 14;

    /// <summary>For each 8-bit mask, the lanes it selects, first to last (to pack selected lanes together).</summary>
    public static readonly int[] PackTable = BuildPackTable();

    /// <summary>A new capacity for at least <paramref name="needed"/> items: half as much again, so a scene that
    /// varies a little from step to step stops growing its arrays soon.</summary>
    public static int Room(int needed, int current) => Math.Max(needed + needed / 2, current * 2);

    private static int[] BuildPackTable()
    {
        var table = new int[256 * Lanes];
        for (var mask = 0; mask < 256; mask++)
        {
            var k = 0;
            for (var lane = 0; lane < Lanes; lane++)
                if ((mask & (1 << lane)) != 0) table[mask * Lanes + k++] = lane;
        }
        return table;
    }
}
