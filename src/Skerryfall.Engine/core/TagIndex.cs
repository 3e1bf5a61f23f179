/*
 * Keeps one list per tag, sorted by Id, so adding and removing find their place by binary search.
 * Get hands out the live list, or one shared empty list for an unknown tag, so callers must not
 * modify it.
 */
namespace Skerryfall.Engine.Core;

/// <summary>Objects by tag, each list in creation order.</summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);

    private static readonly Comparison<SceneObject> ById = (a, b) => a.Id.CompareTo(b.Id);

    public List<SceneObject> Get(string tag) =>
        _byTag.TryGetValue(tag, out var l) ? l : Empty;

    private static readonly List<SceneObject> Empty = new();

    public void Add(SceneObject obj, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) _byTag[tag] = list = new List<SceneObject>();
        // New objects have the highest id, so they go last; a retagged older object is inserted in order.
        if (list.Count == 0 || list[^1].Id < obj.Id) { list.Add(obj); return; }
        var i = BinarySearch(list, obj.Id);
        list.Insert(i, obj);
    }

    public void Remove(SceneObject obj, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return;
        var i = BinarySearch(list, obj.Id);
        // The search yields only a position; the identity check stops an absent object from
        // removing its neighbour.
        if (i < list.Count && list[i] == obj) list.RemoveAt(i);
    }

    public void Move(SceneObject obj, string from, string to)
    {
        Remove(obj, from);
        Add(obj, to);
    }

    /// <summary>
    /// First index whose Id is at least id, else Count: in 2, 5, 9, id 6 gives 2.
    /// </summary>
    private static int BinarySearch(List<SceneObject> list, long id)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (list[mid].Id < id) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
