using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Skerryfall.Game;

/// <summary>
/// Every static of the game (instances, hand-over flags, launch options) back to its value at process start, as
/// a fresh process would have it. Tests call it before each game they run; the executable before its first scene.
/// A class whose statics change while the game runs declares <c>static void ResetStatics()</c>: the first reset
/// finds every such method by reflection, in the game's assembly and in each assembly <see cref="Include"/>d
/// (the outside services' assembly joins when it is configured), so there is no list to keep. A static that is
/// the same for every game in the process (baked art, a scratch list emptied within each call) is marked
/// <see cref="ProcessWideAttribute"/> instead; a test fails when a static that can change is neither. A trimmed
/// build keeps the searched assemblies whole (the executable roots them), so the search finds the same resets.
/// </summary>
public static class GameStatics
{
    /// <summary>Why the search over an assembly's types is sound in a trimmed build.</summary>
    private const string TrimmedSearch =
        "the game's and the stand-ins' assemblies are trimmer roots of the executable: every type and method stays";

    /// <summary>The name of the reset a class with statics declares.</summary>
    public const string ResetMethodName = "ResetStatics";

    private static readonly object Gate = new();

    [ProcessWide("the assemblies whose statics are reset: joined once, and the same for every game after")]
    private static readonly List<Assembly> Assemblies = [typeof(GameStatics).Assembly];

    [ProcessWide("the resets found in those assemblies, looked up again only when an assembly joins")]
    private static Action[]? _resets;

    /// <summary>Adds an assembly whose classes' <c>ResetStatics()</c> run with the game's.</summary>
    public static void Include(Assembly assembly)
    {
        lock (Gate)
        {
            if (Assemblies.Contains(assembly)) return;
            Assemblies.Add(assembly);
            _resets = null;
        }
    }

    /// <summary>The assemblies whose statics <see cref="ResetAll"/> resets, the game's first.</summary>
    public static IReadOnlyList<Assembly> IncludedAssemblies
    {
        get { lock (Gate) return Assemblies.ToArray(); }
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate) resets = _resets ??= FindResets();
        foreach (var reset in resets) reset();
    }

    private static Action[] FindResets()
    {
        var found = new List<Action>();
        foreach (var assembly in Assemblies)
            foreach (var method in ResetsIn(assembly))
                found.Add(method.CreateDelegate<Action>());
        return found.ToArray();
    }

    /// <summary>
    /// Every class's <c>ResetStatics()</c> in an assembly, in declaration order. One declared with parameters or a
    /// result is a mistake, and says so rather than being skipped.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TrimmedSearch)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimmedSearch)]
    [UnconditionalSuppressMessage("Trimming", "IL2065", Justification = TrimmedSearch)]
    public static IEnumerable<MethodInfo> ResetsIn(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var method in type.GetMethods(flags))
            {
                if (method.Name != ResetMethodName) continue;
                if (method.GetParameters().Length != 0 || method.ReturnType != typeof(void))
                    throw new InvalidOperationException($"{type.FullName}.{ResetMethodName} must take nothing and return nothing");
                yield return method;
            }
        }
    }
}
