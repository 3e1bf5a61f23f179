namespace Skerryfall.Game;

/// <summary>
/// Marks a static that <see cref="GameStatics.ResetAll"/> leaves alone on purpose, because it holds the same for
/// every game in the process: art baked on first use, a scratch list that every call fills and empties, the
/// reset machinery itself. The reason says why a fresh process would not differ. On a class it covers every static
/// of the class. Anything else that a game can change belongs in the class's <c>ResetStatics()</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class ProcessWideAttribute : Attribute
{
    /// <summary>The reason of a sprite or sound made on first use and kept.</summary>
    public const string BakedArt = "baked on first use from shapes or samples written in code: the same for every game in the process";

    public ProcessWideAttribute(string reason)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(reason);
        Reason = reason;
    }

    public string Reason { get; }
}
