using BenchmarkDotNet.Attributes;
using Skerryfall.Bench.Contacts;
using Skerryfall.Game.Battle;

namespace Skerryfall.Bench;

/// <summary>
/// One physics step of the contact pass in a battle more than eight hours long (<see cref="LateBattleScenario"/>:
/// the 5,400 colliders of a seeded battle at 30,000 s, piled on the player carrier, their objects all over the heap
/// as a long battle leaves them), with every layer meeting every other as before the battle had layers, and with
/// the battle's own layers and the pairs it declares to meet.
/// </summary>
[MemoryDiagnoser]
public class LateBattleContactPass
{
    private const int Seed = 30000;   // the heap order
    private const int WarmSteps = 200;

    private EngineContactRun? _run;

    /// <summary>The battle's layers (or none: every pair is looked at, as before the battle had layers).</summary>
    [Params(false, true)]
    public bool Layers { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        var scenario = LateBattleScenario.Load();
        _run = Layers
            ? new EngineContactRun(scenario, layerOf: i => LayerOf(scenario.Kind(i)), declare: CombatContacts.Declare, scatterSeed: Seed)
            : new EngineContactRun(scenario, scatterSeed: Seed);
        for (var i = 0; i < WarmSteps; i++) _run.Step();
    }

    /// <summary>The layer the battle's templates give each kind of object (by its name).</summary>
    public static int LayerOf(string kind)
    {
        var player = kind.StartsWith("Player", StringComparison.Ordinal);
        return kind switch
        {
            "HangMu" => CombatContacts.PlayerCarrier,
            "EnemyHangMu" => CombatContacts.EnemyCarriers,
            "BaoXiang" => CombatContacts.Chests,
            "PlayerHuWeiJian" or "EnemyHuWeiJian" => CombatContacts.Ships(player),
            _ when LateBattleScenario.IsShot(kind) => CombatContacts.Shots(player),
            _ => CombatContacts.Aircraft(player),
        };
    }

    [Benchmark(Description = "late battle contact step")]
    public int Step() => _run!.Step();
}
