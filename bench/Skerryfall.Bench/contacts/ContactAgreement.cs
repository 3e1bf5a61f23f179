namespace Skerryfall.Bench.Contacts;

/// <summary>
/// Runs one small seeded case through the engine and through Aether.Physics2D side by side and compares, step by
/// step, the pairs each reports as new.
///
/// Aether's sensors are tested where the bodies are at the end of the step, while the engine also counts a
/// pair that touched only on the way (a fast projectile crossing a unit between two steps). So the engine runs
/// here with its swept tests off; a second engine run with them on tells how many pairs only the sweep finds.
/// </summary>
public static class ContactAgreement
{
    public sealed record Result(int Steps, long PairsCompared, int MismatchedSteps, string FirstMismatch, long SweptPairs, long DiscretePairs)
    {
        public bool Agree => MismatchedSteps == 0;
    }

    /// <summary>
    /// Runs the case. With <paramref name="sweptTests"/> the engine keeps its swept tests on in the compared run,
    /// which should make the two disagree (a check that can tell).
    /// </summary>
    public static Result Run(int units = 60, int projectiles = 150, int seed = 11, int steps = 25, float fightRadius = 12f, bool sweptTests = false)
    {
        var ours = new EngineContactRun(new ContactScenario(units, projectiles, seed, fightRadius), sweptTests)
        {
            Record = new List<(int A, int B)>(),
        };
        var swept = new EngineContactRun(new ContactScenario(units, projectiles, seed, fightRadius));
        var peer = new AetherContactRun(new ContactScenario(units, projectiles, seed, fightRadius))
        {
            Record = new List<(int A, int B)>(),
        };
        long compared = 0, sweptPairs = 0, discretePairs = 0;
        var mismatched = 0;
        var first = "";
        for (var s = 1; s <= steps; s++)
        {
            ours.Record.Clear();
            peer.Record.Clear();
            discretePairs += ours.Step();
            sweptPairs += swept.Step();
            peer.Step();
            ours.Record.Sort();
            peer.Record.Sort();
            compared += ours.Record.Count;
            if (ours.Record.SequenceEqual(peer.Record)) continue;
            mismatched++;
            if (first.Length > 0) continue;
            var onlyOurs = ours.Record.Except(peer.Record).Take(5);
            var onlyPeer = peer.Record.Except(ours.Record).Take(5);
            first = $"step {s}: engine {ours.Record.Count} pairs, Aether {peer.Record.Count}; only engine: "
                + string.Join(" ", onlyOurs) + "; only Aether: " + string.Join(" ", onlyPeer);
        }
        return new Result(steps, compared, mismatched, first, sweptPairs, discretePairs);
    }
}
