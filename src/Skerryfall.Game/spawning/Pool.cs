using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Spawning;

/// <summary>
/// A pool of reusable scene objects: a first-in-first-out queue of inactive objects and the list of those
/// handed out. Taking uses the head of the queue, or makes a new object from a template when the queue is
/// empty, so a pool grows without bound. Returning an object that is not handed out changes nothing.
/// Once warm, taking and returning allocate nothing.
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
    public List<SceneObject> Actives { get; } = new();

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
        Actives.Remove(obj);
        obj.SetActive(false);
        Queue.Enqueue(obj);
        return true;
    }

    /// <summary>Returns every handed-out object at once.</summary>
    public void ReturnAll()
    {
        for (var i = 0; i < Actives.Count; i++)
        {
            var obj = Actives[i];
            if (_entries.TryGetValue(obj, out var entry)) entry.Out = false;
            obj.SetActive(false);
            Queue.Enqueue(obj);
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
        Actives.Add(entry.Object);
    }
}

/// <summary>What a pool knows of one object it made.</summary>
public sealed class PoolEntry
{
    internal PoolEntry(SceneObject obj) { Object = obj; }

    public SceneObject Object { get; }

    /// <summary>Handed out now.</summary>
    public bool Out { get; internal set; }

    /// <summary>The spawner's timed return for this object, made the first time it is needed.</summary>
    public ReusableRoutine? Timer;
}
