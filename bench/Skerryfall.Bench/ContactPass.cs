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
    private const int WarmSteps = 100;

    private EngineContactRun? _engine;
    private AetherContactRun? _aether;

    /// <summary>Units + projectiles.</summary>
    [Params("500+1250", "1000+2500", "2000+5000", "4000+10000")]
    public string Objects { get; set; } = "2000+5000";

    private ContactScenario MakeScenario()
    {
        var parts = Objects.Split('+');
        return new ContactScenario(int.Parse(parts[0]), int.Parse(parts[1]), Seed);
    }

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
        for (var i = 0; i < WarmSteps; i++) _aether.Step();
    }

    [Benchmark(Baseline = true, Description = "Skerryfall ContactWorld")]
    public int Skerryfall() => _engine!.Step();

    [Benchmark(Description = "Aether.Physics2D")]
    public int Aether() => _aether!.Step();
}
