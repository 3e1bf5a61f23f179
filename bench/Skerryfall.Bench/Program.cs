using BenchmarkDotNet.Running;
using Skerryfall.Bench.Contacts;

namespace Skerryfall.Bench;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks picked on the command line, e.g. <c>--filter *ContactPass*</c>. With <c>--check</c>,
    /// runs the contact agreement check with Aether.Physics2D instead and exits 1 if they disagree.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--check") return Check();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    private static int Check()
    {
        var r = ContactAgreement.Run();
        Console.WriteLine($"contact agreement, 60 units + 150 projectiles, {r.Steps} steps: {r.PairsCompared} new pairs compared, "
            + $"{r.MismatchedSteps} steps differ{(r.Agree ? "" : " (" + r.FirstMismatch + ")")}");
        Console.WriteLine($"with swept tests on, the engine finds {r.SweptPairs} new pairs against {r.DiscretePairs} without");
        Console.WriteLine(r.Agree ? "agree" : "DISAGREE");
        return r.Agree ? 0 : 1;
    }
}
