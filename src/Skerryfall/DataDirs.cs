namespace Skerryfall;

/// <summary>Where the game keeps its data: --data-dir, or the per-user application data folder plus "Skerryfall".</summary>
public static class DataDirs
{
    public const string AppFolder = "Skerryfall";

    /// <summary>
    /// The default data dir under a per-user application data folder, or null with a reason when that folder is
    /// empty or relative (a relative one would follow whatever folder the game was started from).
    /// </summary>
    public static string? Default(string? localAppData, out string error)
    {
        if (string.IsNullOrWhiteSpace(localAppData))
        {
            error = "no per-user data folder was found; give one with --data-dir DIR";
            return null;
        }
        if (!Path.IsPathFullyQualified(localAppData))
        {
            error = $"the per-user data folder '{localAppData}' is not an absolute path; give one with --data-dir DIR";
            return null;
        }
        error = "";
        return Path.Combine(localAppData, AppFolder);
    }

    /// <summary>The data dir for a request: the one given, or the default.</summary>
    public static string? Resolve(string? given, out string error)
    {
        if (given != null)
        {
            error = "";
            return Path.GetFullPath(given);
        }
        return Default(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), out error);
    }
}
