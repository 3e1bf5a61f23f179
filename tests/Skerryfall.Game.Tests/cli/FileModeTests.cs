/*
 * Checks the Unix permission bits of the data folder and its files after real headless runs. Each
 * test prepares a folder in a certain state, runs Battle on it and compares modes through
 * AssertMode. What the folder holds before the run matters: with the game's files in it, it counts
 * as the game's own and is tightened, while one with only a player's file keeps its mode. On
 * Windows the tests return at once, since these modes do not exist there.
 */
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.Platform.Local;
using Skerryfall.RaylibShell;
using static System.IO.UnixFileMode;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>
/// The data folder holds the player's accounts and can hold the service's client token: on Unix only its owner
/// may read it. New folders are made 0700 and files 0600; what an older build left readable by all is tightened,
/// as long as it is the game's own (never a folder the player chose, nor what a link points to).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FileModeTests
{
    private const UnixFileMode Folder = UserRead | UserWrite | UserExecute;
    private const UnixFileMode Private = UserRead | UserWrite;
    /// <summary>
    /// 0644, the usual mode of a file made without special care. It stands for what must be
    /// tightened, and for what must stay when the file is not the game's.
    /// </summary>
    private const UnixFileMode Shared = UserRead | UserWrite | GroupRead | OtherRead;

    private static UnixFileMode ModeOf(string path) => File.GetUnixFileMode(path);

    private static void AssertMode(UnixFileMode expected, string path) =>
        Assert.True(expected == ModeOf(path), $"{path}: {ModeOf(path)}, not {expected}");

    /// <summary>
    /// One full start and stop of the game on this folder, with a fixed seed so that runs repeat.
    /// The exit code is checked here, so that a failed run is not mistaken for a wrong mode later.
    /// </summary>
    private static void Battle(string dataDir)
    {
        var run = InProcessRun.Of("--data-dir", dataDir, "--headless", "--scene", "zhandou", "--seconds", "3", "--autostart", "--seed", "2");
        Assert.True(run.ExitCode == 0, run.Stderr);
    }

    [Fact]
    public void A_new_data_folder_and_everything_the_game_writes_in_it_are_its_owners_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var root = new TempFolder();
        // Noted before the run, which has to create both "new" and "data" below this folder.
        var above = ModeOf(root.Path);
        var dataDir = Path.Combine(root.Path, "new", "data");

        Battle(dataDir);
        Battle(dataDir); // a second start rotates the log
        using (var store = new JsonFileSettingsStore(Path.Combine(dataDir, "settings.json"), Log.Null()))
            store.SetInt("MasterVolume", -10); // a save over the last one keeps it as the backup
        // Accounts, achievements and the glyph cache are written through their own classes, so the
        // checks do not depend on the battle happening to write them.
        var accounts = new LocalAccountStore(dataDir, Log.Null());
        accounts.LogIn("舰长", verified: true, minor: false);
        // Needs the login above: without it there is no current account to take the id from.
        new LocalAchievementStore(dataDir, Log.Null()).Unlock(accounts.Current!.UnionId, "first");
        var face = FontFace.Load(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "SkerryfallSans.otf"));
        // Any key will do, because the file is never read back; only its mode counts.
        GlyphCache.Write(GlyphCache.PathIn(dataDir), [1, 2, 3], GlyphSheet.Build(face, 32, ['A']));

        AssertMode(Folder, dataDir);
        foreach (var sub in new[] { "logs", "cache" }) AssertMode(Folder, Path.Combine(dataDir, sub));
        // The .bak is there because of the second save and the .log.1 because of the second start,
        // so one run alone would not be enough for this list.
        foreach (var file in new[] { "settings.json", "settings.json.bak", "skerryfall.lock", "accounts.json", "achievements.json",
                     "logs/skerryfall.log", "logs/skerryfall.log.1" })
            AssertMode(Private, Path.Combine(dataDir, file));
        foreach (var file in Directory.EnumerateFiles(Path.Combine(dataDir, "cache"))) AssertMode(Private, file);
        AssertMode(above, root.Path); // the folder above, there before, is left as it was
    }

    [Fact]
    public void A_data_folder_an_older_build_left_open_is_tightened()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        foreach (var sub in new[] { "logs", "cache", "screenshots" }) Directory.CreateDirectory(dir.Sub(sub));
        // One of each kind the game may have left: the lock, a backup, the config, a damaged copy
        // set aside, an old log, the cache and a screenshot.
        var files = new[] { "skerryfall.lock", "settings.json.bak", "config.json", "accounts.json", "accounts.json.corrupt-1",
            "achievements.json", "logs/skerryfall.log.2", "cache/glyph-atlas.bin", "screenshots/skerryfall-1.png" };
        foreach (var f in files) File.WriteAllText(dir.Sub(f), "{\"version\":1,\"values\":{}}");
        // Set outright, since the modes that creation gives depend on the umask of whoever runs
        // the tests.
        File.SetUnixFileMode(dir.Path, Folder | GroupRead | GroupExecute | OtherRead | OtherExecute);
        foreach (var sub in new[] { "logs", "cache", "screenshots" }) File.SetUnixFileMode(dir.Sub(sub), Folder | GroupRead | GroupExecute | OtherRead | OtherExecute);
        foreach (var f in files) File.SetUnixFileMode(dir.Sub(f), Shared);
        // The counterpart to the list above: a name the game does not know, in a folder that is
        // otherwise its own.
        File.WriteAllText(dir.Sub("notes.txt"), "the player's own");
        File.SetUnixFileMode(dir.Sub("notes.txt"), Shared);

        Battle(dir.Path);

        AssertMode(Folder, dir.Path);
        foreach (var sub in new[] { "logs", "cache", "screenshots" }) AssertMode(Folder, dir.Sub(sub));
        // The start moved the old log one place along.
        foreach (var f in files) AssertMode(Private, dir.Sub(f.Replace("skerryfall.log.2", "skerryfall.log.3")));
        AssertMode(Shared, dir.Sub("notes.txt")); // not the game's
    }

    [Fact]
    public void A_folder_the_player_chose_is_left_as_it_is_but_the_games_files_in_it_are_private()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var open = Folder | GroupRead | GroupExecute | OtherRead | OtherExecute;
        File.SetUnixFileMode(dir.Path, open);
        // The only file here before the start. With no lock or other game file beside it, the
        // folder is taken as the player's, unlike the one in the test above.
        File.WriteAllText(dir.Sub("notes.txt"), "the player's own");
        File.SetUnixFileMode(dir.Sub("notes.txt"), Shared);

        Battle(dir.Path);

        AssertMode(open, dir.Path);
        AssertMode(Shared, dir.Sub("notes.txt"));
        // The run creates these two itself, and they must be private even though the folder around
        // them is open to all.
        AssertMode(Private, dir.Sub("settings.json"));
        AssertMode(Private, dir.Sub("skerryfall.lock"));
    }

    [Fact]
    public void What_a_link_in_the_data_folder_points_to_is_never_changed()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var elsewhere = dir.Sub("elsewhere.json");
        File.WriteAllText(elsewhere, "{}");
        File.SetUnixFileMode(elsewhere, Shared);
        var dataDir = dir.Sub("data");
        Directory.CreateDirectory(dataDir);
        // Makes the folder look used by the game already, as in the tightening test, so the start
        // has reason to go over the files in it.
        File.WriteAllText(Path.Combine(dataDir, "skerryfall.lock"), "");
        // config.json is a name the game tightens. Setting a mode through a link's path changes
        // the file it points to, so the link has to be noticed first.
        File.CreateSymbolicLink(Path.Combine(dataDir, "config.json"), elsewhere);

        Battle(dataDir);

        AssertMode(Shared, elsewhere);
    }
}
