using System.Numerics;
using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Units;

/// <summary>
/// Hands out station offsets around the player carrier, in the carrier's own frame, so that no two units of a
/// kind share one while free slots remain. The two managers differ only in their grids.
/// </summary>
public abstract class FormationSlots : Behaviour
{
    /// <summary>The warning written when every slot is taken and a shared one is handed out.</summary>
    public const string CrowdedWarning = "All positions occupied, returning random position";

    /// <summary>Offsets currently taken.</summary>
    public readonly HashSet<Vector2> occupiedPositions = new();

    /// <summary>The offset each unit holds.</summary>
    public readonly Dictionary<SceneObject, Vector2> objectTargetPositions = new();

    /// <summary>The grid's x values.</summary>
    public float[] specificPointsX;

    /// <summary>The grid's y values.</summary>
    public float[] specificPointsY;

    // The candidate list sorted nearest the carrier's centre first; the grid is fixed, so it is built once.
    private Vector2[]? _sorted;
    private float[]? _sortedXs, _sortedYs;

    protected FormationSlots(float[] xs, float[] ys)
    {
        specificPointsX = xs;
        specificPointsY = ys;
    }

    /// <summary>Every grid point, x by x in array order and y by y within each x.</summary>
    public void CandidatesInto(List<Vector2> into)
    {
        into.Clear();
        foreach (var x in specificPointsX)
            foreach (var y in specificPointsY)
                into.Add(new Vector2(x, y));
    }

    /// <summary>
    /// Grants the requester an offset: its preferred one when free, else the free grid point nearest the
    /// carrier's centre, else (every slot taken) a random grid point that another unit already holds.
    /// The requester's previous offset is given up first.
    /// </summary>
    public Vector2 GetUniquePosition(SceneObject requester, Vector2 preferred)
    {
        ReleasePosition(requester);
        Vector2 granted;
        if (!occupiedPositions.Contains(preferred))
        {
            granted = preferred;
        }
        else
        {
            var sorted = Sorted();
            var found = -1;
            for (var i = 0; i < sorted.Length; i++)
            {
                if (!occupiedPositions.Contains(sorted[i])) { found = i; break; }
            }
            if (found >= 0)
            {
                granted = sorted[found];
            }
            else
            {
                Log.Warn(CrowdedWarning);
                granted = sorted[Random.Range(0, sorted.Length)];
            }
        }
        occupiedPositions.Add(granted);
        objectTargetPositions[requester] = granted;
        return granted;
    }

    /// <summary>Frees the unit's offset, if it holds one.</summary>
    public void ReleasePosition(SceneObject unit)
    {
        if (!objectTargetPositions.Remove(unit, out var held)) return;
        occupiedPositions.Remove(held);
    }

    public void ClearAllPositions()
    {
        occupiedPositions.Clear();
        objectTargetPositions.Clear();
    }

    private Vector2[] Sorted()
    {
        if (_sorted != null && ReferenceEquals(_sortedXs, specificPointsX) && ReferenceEquals(_sortedYs, specificPointsY))
            return _sorted;
        var list = new List<Vector2>();
        CandidatesInto(list);
        var order = new int[list.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        // Nearest first; equal distances keep the order the grid made them in.
        Array.Sort(order, (a, b) =>
        {
            var c = list[a].LengthSquared().CompareTo(list[b].LengthSquared());
            return c != 0 ? c : a.CompareTo(b);
        });
        var sorted = new Vector2[order.Length];
        for (var i = 0; i < order.Length; i++) sorted[i] = list[order[i]];
        _sortedXs = specificPointsX;
        _sortedYs = specificPointsY;
        return _sorted = sorted;
    }
}
