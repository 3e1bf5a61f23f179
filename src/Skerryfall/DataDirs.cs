using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.Platform.Local;
using Skerryfall.RaylibShell;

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

    /// <summary>The names in the data dir that are the game's: its files (with their backups, temporary and set-aside copies) and folders.</summary>
    private static bool IsOurs(string name) =>
        name.StartsWith(Program.SettingsFileName, StringComparison.Ordinal) ||
        name.StartsWith(LocalAccountStore.FileName, StringComparison.Ordinal) ||
        name.StartsWith(LocalAchievementStore.FileName, StringComparison.Ordinal) ||
        name.StartsWith(FileLogSink.FileName, StringComparison.Ordinal) ||
        name == GameConfig.FileName || name == DataDirLock.LockFileName;

    private static readonly string[] OurFolders = [Program.LogDirName, GlyphCache.DirName, Program.ScreenshotDirName];

    /// <summary>
    /// Takes the group's and others' rights away from what an older build left readable by all: the game's files
    /// and folders in the data dir (and the files in those folders), and the dir itself when it is the game's
    /// (made by the game, or used by it before). A folder the player chose is left as it is, and so is anything
    /// else in it; links are never followed. Says once what it changed. Nothing happens on Windows.
    /// </summary>
    public static void KeepPrivate(string dataDir, bool dirIsOurs, Log log)
    {
        if (OperatingSystem.IsWindows()) return;
        var changed = 0;
        if (dirIsOurs && PrivateFiles.Tighten(dataDir)) changed++;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(dataDir))
            {
                var name = Path.GetFileName(entry);
                if (IsOurs(name))
                {
                    if (File.Exists(entry) && PrivateFiles.Tighten(entry)) changed++;
                }
                else if (Array.IndexOf(OurFolders, name) >= 0 && Directory.Exists(entry) && new DirectoryInfo(entry).LinkTarget == null)
                {
                    if (PrivateFiles.Tighten(entry)) changed++;
                    foreach (var file in Directory.EnumerateFiles(entry))
                        if (PrivateFiles.Tighten(file)) changed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn("data dir: could not look through " + dataDir + " to keep it private (" + e.Message + ")");
        }
        if (changed > 0) log.Info("data dir: made " + changed + (changed == 1 ? " file or folder" : " files and folders") + " readable by their owner only");
        if (!dirIsOurs && (File.GetUnixFileMode(dataDir) & (UnixFileMode.OtherRead | UnixFileMode.GroupRead)) != 0)
            log.Info("data dir: " + dataDir + " was not made by the game, so others' rights to it are left as they are");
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
