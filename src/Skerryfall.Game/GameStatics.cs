namespace Skerryfall.Game;

/// <summary>
/// Every static of the game (instances and hand-over flags) back to its value at process start. Tests call it
/// before each game they run; a class with statics adds its reset here.
/// </summary>
public static class GameStatics
{
    private static readonly List<Action> Resets = new();

    /// <summary>Classes with statics register their reset once, from a static constructor or a module initialiser.</summary>
    public static void Register(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    public static void ResetAll()
    {
        GameModule.EnsureRegistered();
        Action[] all;
        lock (Resets) all = Resets.ToArray();
        foreach (var r in all) r();
    }
}
