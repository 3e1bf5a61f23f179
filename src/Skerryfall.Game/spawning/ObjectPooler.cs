using System.Numerics;
using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Spawning;

/// <summary>Something a pooler hands out and tells each time it does.</summary>
public interface IPooledObject
{
    /// <summary>Called on the object each time the pooler hands it out.</summary>
    void OnObjectSpawn();
}

/// <summary>
/// A pool of decoration kept by tag. Every kind is made once, at start, and handed out in turn round its queue,
/// whether or not the previous use of an object has ended: the pooler never makes objects after start.
/// </summary>
public sealed class ObjectPooler : Behaviour
{
    /// <summary>One pooled kind: its tag, the template its objects are made from and how many are made.</summary>
    public sealed class Pool
    {
        public string tag = "";
        public Template? prefab;
        public int size;

        public Pool() { }

        public Pool(string tag, Template prefab, int size)
        {
            this.tag = tag;
            this.prefab = prefab;
            this.size = size;
        }
    }

    public static ObjectPooler? Instance;

    /// <summary>The pooled kinds; tags must be distinct.</summary>
    public List<Pool> pools = new();

    /// <summary>One first-in-first-out queue of objects per tag.</summary>
    public Dictionary<string, Queue<SceneObject>> poolDictionary = new();

    public static void ResetStatics() => Instance = null;

    protected override void OnCreate()
    {
        Instance = this;
        for (var i = 0; i < pools.Count; i++)
        {
            var pool = pools[i];
            var queue = new Queue<SceneObject>(Math.Max(0, pool.size));
            if (pool.prefab != null)
            {
                for (var n = 0; n < pool.size; n++)
                {
                    var obj = Scene.Instantiate(pool.prefab);
                    obj.SetActive(false);
                    queue.Enqueue(obj);
                }
            }
            poolDictionary[pool.tag] = queue;
        }
    }

    /// <summary>
    /// The next object of the tag's queue, made active at the position and rotation and told it was handed out,
    /// then put back at the tail of the queue at once. Null (with a warning) for a tag that has no pool, or for an
    /// empty one.
    /// </summary>
    public SceneObject? SpawnFromPool(string tag, Vector3 position, float rotation)
    {
        if (!poolDictionary.TryGetValue(tag, out var queue))
        {
            Log.Warn("Pool with tag " + tag + " doesn't exist.");
            return null;
        }
        // Objects destroyed while queued (the scene is being left) are dropped rather than handed out.
        while (queue.Count > 0 && !queue.Peek().Exists) queue.Dequeue();
        if (queue.Count == 0) return null;

        var obj = queue.Dequeue();
        obj.SetActive(true);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.GetBehaviour<IPooledObject>()?.OnObjectSpawn();
        queue.Enqueue(obj);
        return obj;
    }
}
