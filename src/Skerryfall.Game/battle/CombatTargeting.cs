using System.Numerics;
using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Battle;

/// <summary>What a unit does when no candidate lies within its range.</summary>
public enum TargetFallback
{
    /// <summary>Take the nearest candidate of the whole list.</summary>
    NearestOverall,

    /// <summary>Keep the current target when there is one; take the nearest overall only when there is none.</summary>
    KeepCurrent,
}

/// <summary>
/// Target selection, nearest first, shared by every unit: the re-check cadence, the candidate lists and
/// <see cref="FindAllEnemies"/>. Nothing here allocates; candidate lists are the caller's reused lists.
/// </summary>
public static class CombatTargeting
{
    /// <summary>
    /// Whether the re-check is due: strictly more than <paramref name="priorityCheckInterval"/> seconds of game time
    /// since <paramref name="lastPriorityCheckTime"/>. The caller runs its target update and then stores the time.
    /// </summary>
    public static bool RecheckDue(float lastPriorityCheckTime, float priorityCheckInterval, double time) =>
        time - lastPriorityCheckTime > priorityCheckInterval;

    /// <summary>A find-one search: one active object with the tag, or none.</summary>
    public static SceneObject? FindOne(Scene scene, string tag) => scene.FindWithTag(tag);

    /// <summary>Appends every active object with the tag to the list, in the scene's tag order.</summary>
    public static void AddAllWithTag(Scene scene, string tag, List<SceneObject> into)
    {
        var all = scene.AllWithTag(tag);
        for (var i = 0; i < all.Count; i++)
            if (all[i].ActiveInHierarchy) into.Add(all[i]);
    }

    /// <summary>A target is gone once it has been destroyed; one returned to its pool (inactive) still exists.</summary>
    public static bool StillExists(SceneObject? target) => target != null && target.Exists;

    /// <summary>Straight-line distance between two objects' world positions.</summary>
    public static float Distance(SceneObject a, SceneObject b) =>
        Vector3.Distance(a.Transform.Position, b.Transform.Position);

    /// <summary>
    /// Chooses the target of a unit at <paramref name="from"/> with range <paramref name="range"/>:
    /// an empty list gives none; a current target that still exists within range stays (listed or not);
    /// otherwise the nearest listed candidate within range, earlier entries winning ties; otherwise the fallback.
    /// Missing (null or destroyed) entries are skipped.
    /// </summary>
    public static SceneObject? FindAllEnemies(Vector3 from, SceneObject? current, List<SceneObject> candidates,
        float range, TargetFallback fallback)
    {
        if (candidates.Count == 0) return null;
        if (StillExists(current) && Vector3.Distance(from, current!.Transform.Position) <= range) return current;

        SceneObject? inRange = null;
        var inRangeDist = float.MaxValue;
        SceneObject? nearest = null;
        var nearestDist = float.MaxValue;
        for (var i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (c == null || !c.Exists) continue;
            var d = Vector3.Distance(from, c.Transform.Position);
            if (nearest == null || d < nearestDist) { nearest = c; nearestDist = d; }
            if (d <= range && (inRange == null || d < inRangeDist)) { inRange = c; inRangeDist = d; }
        }
        if (inRange != null) return inRange;
        if (fallback == TargetFallback.KeepCurrent && StillExists(current)) return current;
        return nearest;
    }
}
