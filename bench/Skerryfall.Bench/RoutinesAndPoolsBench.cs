using BenchmarkDotNet.Attributes;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Routines;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Bench;

/// <summary>
/// The routine work of one frame of a late battle: 8,000 routines running, a quarter of them the timed returns
/// the projectile spawner keeps for every shot in flight and the rest on 1,500 units. Each frame seven routines
/// end outside the routine pass (three timed returns, oldest first as shots time out, and four unit routines) and
/// seven start in their place, then the routine pass runs.
/// </summary>
[MemoryDiagnoser]
public class RoutineEnds
{
    public const int Units = 1500;
    public const int UnitRoutines = 4;
    public const int SpawnerRoutines = 2000;
    public const int EndsPerFrame = 7;
    private const float Frame = 1f / 60f;

    private GameLoop _loop = null!;
    private Holder _spawner = null!;
    private Holder[] _units = null!;
    private RoutineHandle[] _timers = null!;
    private RoutineHandle[] _unitRoutines = null!;
    private Idle[] _timerBodies = null!;
    private Idle[] _unitBodies = null!;
    private int _oldestTimer;
    private int _nextUnit;

    [GlobalSetup]
    public void Setup()
    {
        _loop = new GameLoop(new GameLoopOptions { Seed = 7, Settings = new MemorySettingsStore(), Log = Log.Null() });
        _loop.Scenes.Register("routines", scene =>
        {
            _spawner = scene.CreateObject("BulletSpawner").AddBehaviour<Holder>();
            _units = new Holder[Units];
            for (var i = 0; i < Units; i++) _units[i] = scene.CreateObject("Unit").AddBehaviour<Holder>();
        });
        _loop.Scenes.LoadNow("routines");
        _loop.RunFrame(Frame);
        _timerBodies = new Idle[SpawnerRoutines];
        _timers = new RoutineHandle[SpawnerRoutines];
        for (var i = 0; i < SpawnerRoutines; i++)
        {
            _timerBodies[i] = new Idle();
            _timers[i] = _spawner.StartRoutine(_timerBodies[i]);
        }
        _unitBodies = new Idle[Units * UnitRoutines];
        _unitRoutines = new RoutineHandle[Units * UnitRoutines];
        for (var i = 0; i < _unitBodies.Length; i++)
        {
            _unitBodies[i] = new Idle();
            _unitRoutines[i] = _units[i / UnitRoutines].StartRoutine(_unitBodies[i]);
        }
        for (var i = 0; i < 120; i++) OneFrame(); // warm: every list at its working size
    }

    [Benchmark]
    public void Frame7Ends() => OneFrame();

    private void OneFrame()
    {
        for (var k = 0; k < 3; k++)
        {
            var i = _oldestTimer;
            _oldestTimer = (_oldestTimer + 1) % SpawnerRoutines;
            _spawner.StopRoutine(_timers[i]);
            _timerBodies[i].Reset();
            _timers[i] = _spawner.StartRoutine(_timerBodies[i]);
        }
        for (var k = 0; k < EndsPerFrame - 3; k++)
        {
            // Spread over the units, not in start order.
            _nextUnit = (_nextUnit + 2_477) % _unitRoutines.Length;
            var i = _nextUnit;
            var owner = _units[i / UnitRoutines];
            owner.StopRoutine(_unitRoutines[i]);
            _unitBodies[i].Reset();
            _unitRoutines[i] = owner.StartRoutine(_unitBodies[i]);
        }
        _loop.RunFrame(Frame);
    }

    private sealed class Holder : Behaviour { }

    /// <summary>A routine that waits a long time, again and again; restartable without allocating.</summary>
    private sealed class Idle : IEnumerator<Wait>
    {
        public Wait Current => Wait.Seconds(600f);
        object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext() => true;
        public void Reset() { }
        public void Dispose() { }
    }
}

/// <summary>
/// Returns to a pool with 5,000 objects out, as the projectile pools see them late in a battle: each round ten
/// objects come back oldest first (timed returns), ten from anywhere in the list (hits), and twenty go out again.
/// The objects are bare, so the pool's own bookkeeping is what is timed.
/// </summary>
[MemoryDiagnoser]
public class PoolReturns
{
    public const int Out = 5000;
    public const int Spare = 200;

    private Scene _scene = null!;
    private Pool _pool = null!;
    private SceneObject[] _objects = null!;
    private readonly Dictionary<SceneObject, int> _idOf = new();
    private int[] _takenAs = null!;            // per object: the serial of its current time out
    private (int Id, int Serial)[] _ring = null!; // takings, oldest first from _head; stale once returned by a hit
    private int _head, _tail, _serial;
    private uint _rnd = 12345;

    private static SceneObject Shot(Scene scene) => scene.CreateObject("Shot");

    [GlobalSetup]
    public void Setup()
    {
        var loop = new GameLoop(new GameLoopOptions { Seed = 7, Settings = new MemorySettingsStore(), Log = Log.Null() });
        loop.Scenes.Register("pool", _ => { });
        _scene = loop.Scenes.LoadNow("pool");
        _pool = new Pool("shots");
        _objects = new SceneObject[Out + Spare];
        for (var i = 0; i < _objects.Length; i++)
        {
            _objects[i] = _pool.Prefill(_scene, Shot).Object;
            _idOf[_objects[i]] = i;
        }
        _takenAs = new int[_objects.Length];
        _ring = new (int, int)[1 << 16];
        for (var i = 0; i < Out; i++) TakeOne();
        for (var i = 0; i < 100; i++) Round(); // warm
    }

    [Benchmark]
    public void Return20Take20() => Round();

    private void Round()
    {
        // Ten timed out, oldest first (skipping takings already ended by a hit).
        for (var k = 0; k < 10;)
        {
            var (id, serial) = _ring[_head];
            _head = (_head + 1) & (_ring.Length - 1);
            if (_takenAs[id] != serial) continue;
            _takenAs[id] = -1;
            _pool.Return(_objects[id]);
            k++;
        }
        // Ten hits anywhere among those out.
        for (var k = 0; k < 10;)
        {
            var id = (int)(Next() % (uint)_objects.Length);
            if (_takenAs[id] < 0) continue;
            _takenAs[id] = -1;
            _pool.Return(_objects[id]);
            k++;
        }
        for (var k = 0; k < 20; k++) TakeOne();
    }

    private void TakeOne()
    {
        var o = _pool.Take(_scene, Shot, out _).Object;
        o.SetActive(true);
        var id = _idOf[o];
        _takenAs[id] = ++_serial;
        _ring[_tail] = (id, _serial);
        _tail = (_tail + 1) & (_ring.Length - 1);
    }

    private uint Next()
    {
        _rnd ^= _rnd << 13;
        _rnd ^= _rnd >> 17;
        _rnd ^= _rnd << 5;
        return _rnd;
    }
}
