using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;

namespace Skerryfall.Bench.Contacts;

/// <summary>
/// The workload in the engine: a scene with one object per unit or projectile, each with a circle collider and,
/// where the workload says it takes contacts, a behaviour that counts the enter events it receives. A step moves
/// every object's transform, then runs the scene's contact pass.
/// </summary>
public sealed class EngineContactRun
{
    private readonly SceneObject[] _objects;
    private readonly List<object> _apart = new();

    /// <param name="layerOf">Each object's contact layer (none: all on layer 0).</param>
    /// <param name="declare">Tells the scene's contact world which layers meet.</param>
    /// <param name="scatterSeed">
    /// Makes the objects in a seeded order with other objects in between, so they lie all over the heap as a
    /// long battle's pooled objects do, instead of side by side in the order they are searched (0: in order).
    /// </param>
    public EngineContactRun(IContactWorkload workload, bool sweptTests = true, Func<int, int>? layerOf = null,
        Action<ContactWorld>? declare = null, int scatterSeed = 0)
    {
        Workload = workload;
        Loop = new GameLoop(new GameLoopOptions { Seed = 1 });
        Scene = new Scene(Loop, "ContactPass");
        Scene.Contacts.SweptTests = sweptTests;
        declare?.Invoke(Scene.Contacts);
        var count = workload.Count;
        _objects = new SceneObject[count];
        var made = Enumerable.Range(0, count).ToArray();
        var rng = new Random(scatterSeed);
        if (scatterSeed != 0) rng.Shuffle(made);
        Scene.Build(scene =>
        {
            foreach (var i in made)
            {
                if (scatterSeed != 0) _apart.Add(new byte[rng.Next(16, 1024)]);
                var obj = scene.CreateObject(workload.Name(i), workload.Tag(i));
                var p = workload.Position[i];
                obj.Transform.Position = new Vector3(p.X, p.Y, 0f);
                var collider = obj.AddBehaviour<CircleCollider>();
                collider.Radius = workload.Radius[i];
                collider.IsTrigger = workload.IsTrigger(i);
                if (layerOf != null) collider.Layer = layerOf(i);
                if (workload.Receives(i)) obj.AddBehaviour(new EnterCounter(this, i));
                _objects[i] = obj;
            }
        });
        // Searched in the workload's order, whatever order they were made in.
        if (scatterSeed != 0)
        {
            foreach (var o in _objects) o.SetActive(false);
            foreach (var o in _objects) o.SetActive(true);
        }
    }

    public IContactWorkload Workload { get; }
    public GameLoop Loop { get; }
    public Scene Scene { get; }

    /// <summary>Enter events received, counted on each side (two per pair).</summary>
    public long EventsReceived;

    /// <summary>When set, every new pair (lower index, higher index) is added here as it is delivered.</summary>
    public List<(int A, int B)>? Record;

    /// <summary>One physics step: every object moves, then the contact pass. Returns the pairs that entered.</summary>
    public int Step()
    {
        Workload.Advance();
        var pos = Workload.Position;
        var objects = _objects;
        for (var i = 0; i < objects.Length; i++)
        {
            var p = pos[i];
            objects[i].Transform.Position = new Vector3(p.X, p.Y, 0f);
        }
        Scene.Contacts.Step();
        return Scene.Contacts.LastStepNewPairs;
    }

    private sealed class EnterCounter : Behaviour
    {
        private readonly EngineContactRun _run;

        public EnterCounter(EngineContactRun run, int index)
        {
            _run = run;
            ObjectIndex = index;
        }

        public int ObjectIndex { get; }

        // The engine's tests build this file too, and they see the engine's internals.
#if ENGINE_TESTS
        protected internal override void OnTriggerContact(SceneObject other) => Count(other);

        protected internal override void OnCollisionContact(SceneObject other) => Count(other);
#else
        protected override void OnTriggerContact(SceneObject other) => Count(other);

        protected override void OnCollisionContact(SceneObject other) => Count(other);
#endif

        private void Count(SceneObject other)
        {
            _run.EventsReceived++;
            if (_run.Record == null) return;
            var o = other.GetBehaviour<EnterCounter>()?.ObjectIndex ?? Array.IndexOf(_run._objects, other);
            if (ObjectIndex < o) _run.Record.Add((ObjectIndex, o));
        }
    }
}
