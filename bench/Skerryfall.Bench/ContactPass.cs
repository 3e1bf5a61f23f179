using BenchmarkDotNet.Attributes;
using Skerryfall.Bench.Contacts;

namespace Skerryfall.Bench;

/// <summary>
/// One physics step of the contact pass: units (radius 0.3 to 3) and projectiles (radius 0.1 to 0.2, 15 to 60
/// units per second) in five fights of radius 30 over a 400 × 400 sea, every object moved each step and the
/// enter events counted; the engine's contact world in a real scene, beside Aether.Physics2D on the same moves.
/// </summary>
[MemoryDiagnoser]
public class ContactPass
{
    private const int Seed = 20240501;
    // Steps run before measuring: the engine's arrays grow to the scene in the first few; Aether is slow.
    private const int WarmSteps = 300;
    private const int AetherWarmSteps = 50;

    private EngineContactRun? _engine;
    private AetherContactRun? _aether;

    /// <summary>Units; each comes with two and a half projectiles (500 + 1250 up to 4000 + 10000).</summary>
    [Params(500, 1000, 2000, 4000)]
    public int Units { get; set; } = 2000;

    public int Projectiles => Units * 5 / 2;

    private ContactScenario MakeScenario() => new(Units, Projectiles, Seed);

    [GlobalSetup(Target = nameof(Skerryfall))]
    public void SetupEngine()
    {
        _engine = new EngineContactRun(MakeScenario());
        for (var i = 0; i < WarmSteps; i++) _engine.Step();
    }

    [GlobalSetup(Target = nameof(Aether))]
    public void SetupAether()
    {
        _aether = new AetherContactRun(MakeScenario());
        for (var i = 0; i < AetherWarmSteps; i++) _aether.Step();
    }

    [Benchmark(Baseline = true, Description = "Skerryfall ContactWorld")]
    public int Skerryfall() => _engine!.Step();

    [Benchmark(Description = "Aether.Physics2D")]
    public int Aether() => _aether!.Step();
}
