using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Tests.Waves;

/// <summary>
/// The sea's waves alone: an object tagged "Player" standing in for the carrier, and the pooler and spawner of
/// <see cref="BattleOverlays.AddWaves"/>, configured before they wake. The first frame runs at game time 0, as a battle's does; from then on the clock runs at speed 1.
/// </summary>
public sealed class WaveFixture
{
    public const string SceneName = "wave-ground";

    public static readonly Vector3 CarrierAt = new(10f, -5f, 0f);

    public WaveFixture(Action<WaveSpawner, ObjectPooler>? configure = null, int seed = 7)
    {
        Game = new GameTestHost(seed);
        Game.Loop.Scenes.Register(SceneName, scene =>
        {
            var carrier = scene.CreateObject("Carrier", "Player");
            carrier.Transform.Position = CarrierAt;
            var spawner = BattleOverlays.AddWaves(scene);
            configure?.Invoke(spawner, scene.FindBehaviour<ObjectPooler>()!);
        });
        // As in a battle: the first frame (the spawner's start) at game time 0, then the clock runs.
        Game.Host.Load(SceneName);
        Loop.Clock.TimeScale = 0f;
        Game.Step();
        Loop.Clock.TimeScale = 1f;
    }

    public GameTestHost Game { get; }
    public GameLoop Loop => Game.Loop;
    public Scene Scene => Game.Scene;
    public WaveSpawner Spawner => Scene.FindBehaviour<WaveSpawner>()!;
    public ObjectPooler Pooler => ObjectPooler.Instance!;
    public SceneObject Carrier => Scene.FindWithTag("Player")!;
    public double Time => Loop.Clock.Time;

    /// <summary>The wave objects the pooler made, in its queue's order now.</summary>
    public SceneObject[] AllWaves => Pooler.poolDictionary[BattleOverlays.WaveTag].ToArray();

    public int ActiveWaveObjects => AllWaves.Count(w => w.ActiveInHierarchy);

    public void Step(int frames = 1) => Game.Step(frames);

    /// <summary>Runs until game time has reached the given time (measured from the scene's start).</summary>
    public void RunUntil(double time) => Game.Host.RunUntilGameTime(time);

    public static Action<WaveSpawner, ObjectPooler> PoolSize(int size) => (_, pooler) => pooler.pools[0].size = size;
}
