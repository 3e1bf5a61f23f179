using System.Globalization;
using System.Numerics;

namespace Skerryfall.Bench.Contacts;

/// <summary>
/// The contact workload of a battle more than eight hours long: every collider a seeded battle (seed 7, speed 3)
/// searched at 30,000 s, read from the state kept beside this file. About 5,400 colliders piled on the player
/// carrier, nearly all of them the enemy's: a thousand escort ships in clumps 5 to 11 units out, rammed into each
/// other; 1,300 aircraft closest in, hundreds of them on one spot; 3,000 bullets and missiles through it all; the
/// player side down to the carrier and a few missiles. Each object swings to and fro along the way it was moving,
/// about where it was (forward for a number of steps, then back), so the crowd keeps its shape and every step
/// costs about the same.
/// </summary>
public sealed class LateBattleScenario : IContactWorkload
{
    /// <summary>The state's resource in the benchmark assembly.</summary>
    public const string StateResource = "Skerryfall.Bench.LateBattle30000s.txt";

    /// <summary>Steps an object moves one way before it turns back.</summary>
    public const int Swing = 24;

    private readonly Vector2[] _move;
    private readonly bool[] _trigger;
    private readonly bool[] _receives;
    private readonly string[] _kind;
    private int _step;

    public LateBattleScenario(TextReader state)
    {
        var lines = new List<string[]>();
        while (state.ReadLine() is { } line)
        {
            if (line.Length == 0 || line[0] == '#') continue;
            lines.Add(line.Split(' '));
        }
        var count = lines.Count;
        Position = new Vector2[count];
        Radius = new float[count];
        _move = new Vector2[count];
        _trigger = new bool[count];
        _receives = new bool[count];
        _kind = new string[count];
        for (var i = 0; i < count; i++)
        {
            var f = lines[i];
            var kind = f[0];
            _kind[i] = kind;
            Position[i] = new Vector2(Number(f[1]), Number(f[2]));
            _move[i] = new Vector2(Number(f[3]), Number(f[4]));
            Radius[i] = Number(f[5]);
            _trigger[i] = IsShot(kind);
            // Aircraft and chests take no contacts in the battle; carriers, escorts and shots do.
            _receives[i] = IsShot(kind) || kind is "HangMu" or "EnemyHangMu" or "EnemyHuWeiJian" or "PlayerHuWeiJian";
        }
    }

    /// <summary>Reads the state from the benchmark assembly.</summary>
    public static LateBattleScenario Load()
    {
        using var stream = typeof(LateBattleScenario).Assembly.GetManifestResourceStream(StateResource)
            ?? throw new InvalidOperationException($"no {StateResource} in the benchmark assembly");
        using var reader = new StreamReader(stream);
        return new LateBattleScenario(reader);
    }

    private static float Number(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Bullets, missiles and homing missiles, either side's.</summary>
    public static bool IsShot(string kind) => kind.EndsWith("Bullect", StringComparison.Ordinal) || kind.EndsWith("DaoDan", StringComparison.Ordinal);

    public int Count => Position.Length;
    public Vector2[] Position { get; }
    public float[] Radius { get; }

    /// <summary>The object's template name, as the battle names it ("EnemyHuWeiJian", "PlayerDaoDan", ...).</summary>
    public string Kind(int i) => _kind[i];

    public bool IsTrigger(int i) => _trigger[i];

    public string Name(int i) => _kind[i];

    public string Tag(int i) => _kind[i];

    public bool Receives(int i) => _receives[i];

    public void Advance()
    {
        var back = _step / Swing % 2 == 1;
        _step++;
        var pos = Position;
        var move = _move;
        for (var i = 0; i < pos.Length; i++) pos[i] = back ? pos[i] - move[i] : pos[i] + move[i];
    }
}
