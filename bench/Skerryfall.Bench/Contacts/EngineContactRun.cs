using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;

namespace Skerryfall.Bench.Contacts;

/// <summary>
/// The workload in the engine: a scene with one object per unit or projectile, each with a circle collider and
/// a behaviour that counts the enter events it receives. A step moves every object's transform, then runs the
/// scene's contact pass.
/// </summary>
public sealed class EngineContactRun
{
    private readonly SceneObject[] _objects;

    public EngineContactRun(ContactScenario scenario, bool sweptTests = true)
    {
        Scenario = scenario;
        Loop = new GameLoop(new GameLoopOptions { Seed = 1 });
        Scene = new Scene(Loop, "ContactPass");
        Scene.Contacts.SweptTests = sweptTests;
        _objects = new SceneObject[scenario.Count];
        Scene.Build(scene =>
        {
            for (var i = 0; i < scenario.Count; i++)
            {
                var projectile = scenario.IsProjectile[i];
                var obj = scene.CreateObject(projectile ? "projectile" : "unit", projectile ? "Bullet" : "Unit");
                var p = scenario.Position[i];
                obj.Transform.Position = new Vector3(p.X, p.Y, 0f);
                var collider = obj.AddBehaviour<CircleCollider>();
                collider.Radius = scenario.Radius[i];
                collider.IsTrigger = projectile;
                obj.AddBehaviour(new EnterCounter(this, i));
                _objects[i] = obj;
            }
        });
    }

    public ContactScenario Scenario { get; }
    public GameLoop Loop { get; }
    public Scene Scene { get; }

    /// <summary>Enter events received, counted on each side (two per pair).</summary>
    public long EventsReceived;

    /// <summary>When set, every new pair (lower index, higher index) is added here as it is delivered.</summary>
    public List<(int A, int B)>? Record;

    /// <summary>One physics step: every object moves, then the contact pass. Returns the pairs that entered.</summary>
    public int Step()
    {
        Scenario.Advance();
        var pos = Scenario.Position;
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
            var o = other.GetBehaviour<EnterCounter>()!.ObjectIndex;
            if (ObjectIndex < o) _run.Record.Add((ObjectIndex, o));
        }
    }
}
