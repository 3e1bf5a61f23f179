using Skerryfall.Engine.Core;
using Skerryfall.Engine.Routines;

namespace Skerryfall.Game.Spawning;

/// <summary>
/// A pool of reusable scene objects: a first-in-first-out queue of inactive objects and the list of those
/// handed out. Taking uses the head of the queue, or makes a new object from a template when the queue is
/// empty, so a pool grows without bound. Returning an object that is not handed out changes nothing.
/// Once warm, taking and returning allocate nothing, and both take the same time however many objects are out.
/// </summary>
public sealed class Pool
{
    private readonly Dictionary<SceneObject, PoolEntry> _entries = new();

    public Pool(string name) { Name = name; }

    /// <summary>What the pool holds, for diagnostics.</summary>
    public string Name { get; }

    /// <summary>Inactive objects, oldest return first.</summary>
    public Queue<SceneObject> Queue { get; } = new();

    /// <summary>Objects handed out, in the order they were taken. Change it only through the pool.</summary>
    public HandedOutList Actives { get; } = new();

    /// <summary>Whether the queue holds an object to hand out (objects destroyed while queued are dropped).</summary>
    public bool HasQueued
    {
        get
        {
            while (Queue.Count > 0 && !Queue.Peek().Exists) Queue.Dequeue();
            return Queue.Count > 0;
        }
    }

    /// <summary>Every object this pool has made.</summary>
    public int Made => _entries.Count;

    /// <summary>Makes an object for the queue: built from the template, made inactive, appended to the queue.</summary>
    public PoolEntry Prefill(Scene scene, Template template)
    {
        var entry = Make(scene, template);
        entry.Object.SetActive(false);
        Queue.Enqueue(entry.Object);
        // Room for every pre-made object to be out at once, taken while the scene is built rather than in play.
        Actives.Reserve(_entries.Count);
        return entry;
    }

    /// <summary>
    /// Takes the head of the queue, or makes a new object from <paramref name="whenEmpty"/> when the queue is empty,
    /// and lists it as handed out. The caller places it and makes it active.
    /// </summary>
    public PoolEntry Take(Scene scene, Template whenEmpty, out bool reused)
    {
        while (Queue.Count > 0)
        {
            var head = Queue.Dequeue();
            if (!head.Exists || !_entries.TryGetValue(head, out var queued)) continue;
            reused = true;
            HandOut(queued);
            return queued;
        }
        reused = false;
        var made = Make(scene, whenEmpty);
        HandOut(made);
        return made;
    }

    /// <summary>Makes a new object from the template and lists it as handed out, leaving the queue alone.</summary>
    public PoolEntry TakeNew(Scene scene, Template template)
    {
        var made = Make(scene, template);
        HandOut(made);
        return made;
    }

    /// <summary>
    /// If the object is handed out by this pool: unlists it, makes it inactive and appends it to the queue, and
    /// answers true. Otherwise nothing changes and the answer is false.
    /// </summary>
    public bool Return(SceneObject? obj)
    {
        if (obj == null || !_entries.TryGetValue(obj, out var entry) || !entry.Out) return false;
        entry.Out = false;
        Actives.Remove(entry);
        obj.SetActive(false);
        Queue.Enqueue(obj);
        return true;
    }

    /// <summary>Returns every handed-out object at once.</summary>
    public void ReturnAll()
    {
        for (var i = 0; i < Actives.Count; i++)
        {
            var entry = Actives.EntryAt(i);
            entry.Out = false;
            entry.Object.SetActive(false);
            Queue.Enqueue(entry.Object);
        }
        Actives.Clear();
    }

    /// <summary>Whether the object is handed out by this pool now.</summary>
    public bool IsOut(SceneObject? obj) => obj != null && _entries.TryGetValue(obj, out var e) && e.Out;

    /// <summary>The pool's record of an object it made, or null.</summary>
    public PoolEntry? EntryOf(SceneObject? obj) => obj != null && _entries.TryGetValue(obj, out var e) ? e : null;

    /// <summary>Forgets everything (the scene is being rebuilt).</summary>
    public void Clear()
    {
        Queue.Clear();
        Actives.Clear();
        _entries.Clear();
    }

    private PoolEntry Make(Scene scene, Template template)
    {
        var obj = scene.Instantiate(template);
        var entry = new PoolEntry(obj);
        _entries[obj] = entry;
        return entry;
    }

    private void HandOut(PoolEntry entry)
    {
        entry.Out = true;
        Actives.Add(entry);
    }
}

/// <summary>
/// The objects a pool has handed out, in the order they were taken. Taking out an object leaves a gap that
/// the next look by position closes (one walk for all the gaps made since), so returning costs the same
/// however many objects are out, and counting and walking in order never see a gap.
/// </summary>
public sealed class HandedOutList : IReadOnlyList<SceneObject>
{
    private PoolEntry?[] _slots = new PoolEntry?[16];
    private int _end;      // slots used, gaps included
    private int _count;    // objects listed
    private int _version;

    public int Count => _count;

    /// <summary>The object at this position in taking order.</summary>
    public SceneObject this[int index] => EntryAt(index).Object;

    internal PoolEntry EntryAt(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        if (_end != _count) CloseGaps();
        return _slots[index]!;
    }

    internal void Add(PoolEntry entry)
    {
        if (_end == _slots.Length)
        {
            // Close the gaps when they are at least half the room; otherwise make more room.
            if (_end - _count >= _slots.Length / 2) CloseGaps();
            else Array.Resize(ref _slots, _slots.Length * 2);
        }
        entry.Slot = _end;
        _slots[_end++] = entry;
        _count++;
        _version++;
    }

    /// <summary>Makes room for this many objects out at once (with no gaps) without growing.</summary>
    internal void Reserve(int count)
    {
        if (count <= _slots.Length) return;
        var size = _slots.Length;
        while (size < count) size *= 2;
        Array.Resize(ref _slots, size);
    }

    internal void Remove(PoolEntry entry)
    {
        var slot = entry.Slot;
        if ((uint)slot >= (uint)_end || !ReferenceEquals(_slots[slot], entry)) return;
        _slots[slot] = null;
        entry.Slot = -1;
        _count--;
        _version++;
        if (_count == 0) _end = 0;
        else if (slot == _end - 1) _end--;
    }

    internal void Clear()
    {
        for (var i = 0; i < _end; i++)
        {
            if (_slots[i] is { } e) e.Slot = -1;
            _slots[i] = null;
        }
        _end = 0;
        _count = 0;
        _version++;
    }

    private void CloseGaps()
    {
        var w = 0;
        for (var i = 0; i < _end; i++)
        {
            var e = _slots[i];
            if (e == null) continue;
            e.Slot = w;
            _slots[w++] = e;
        }
        Array.Clear(_slots, w, _end - w);
        _end = w;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the objects in taking order; like a list's, it fails if the pool changes meanwhile.</summary>
    public struct Enumerator : IEnumerator<SceneObject>
    {
        private readonly HandedOutList _list;
        private readonly int _version;
        private int _next;
        private SceneObject? _current;

        internal Enumerator(HandedOutList list)
        {
            _list = list;
            _version = list._version;
            _next = 0;
            _current = null;
        }

        public readonly SceneObject Current => _current!;

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version) throw new InvalidOperationException("the pool changed while its objects were walked");
            var slots = _list._slots;
            while (_next < _list._end)
            {
                var e = slots[_next++];
                if (e == null) continue;
                _current = e.Object;
                return true;
            }
            _current = null;
            return false;
        }

        public void Reset()
        {
            _next = 0;
            _current = null;
        }

        public readonly void Dispose() { }
    }
}

/// <summary>What a pool knows of one object it made.</summary>
public sealed class PoolEntry
{
    internal PoolEntry(SceneObject obj) { Object = obj; }

    public SceneObject Object { get; }

    /// <summary>Handed out now.</summary>
    public bool Out { get; internal set; }

    /// <summary>Where it stands in the pool's handed-out list, or -1.</summary>
    internal int Slot = -1;

    /// <summary>The spawner's timed return for this object, made the first time it is needed.</summary>
    public ReusableRoutine? Timer;
}
