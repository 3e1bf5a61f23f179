using System.Globalization;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;

namespace Skerryfall.CrashTrial;

/// <summary>
/// The data folder a trial starts from, made from its random numbers: sometimes nothing (a first start), mostly a
/// profile of levels and supplies (rich enough to buy for a refit trial, now and then too poor to), with audio
/// settings and a player name beside it, sometimes an older backup, and sometimes a temporary file an earlier
/// crash left half written. Written through the game's own settings store, as the game would have written it.
/// </summary>
public static class Fixture
{
    /// <summary>Writes the folder's starting files; returns a short description.</summary>
    public static string Write(string dir, TrialKind kind, GameRandom random)
    {
        var settings = Path.Combine(dir, Trial.SettingsName);
        if (random.Range(0, 10) == 0) return "no profile";

        var parts = new List<string>();
        if (random.Range(0, 3) == 0)
        {
            // An older profile first: the second write keeps it as the backup.
            Store(settings, s => Profile(s, kind, random));
            parts.Add("backup");
        }
        var supplies = 0;
        Store(settings, s =>
        {
            supplies = Profile(s, kind, random);
            if (random.Range(0, 2) == 0)
            {
                s.SetFloat("MasterVolume", random.Range(-80f, 0f));
                s.SetFloat("SFXVolume", random.Range(-80f, 0f));
                s.SetInt("IsMuted", random.Range(0, 2));
                s.SetString("PlayerName", "舰长" + random.Range(0, 1000).ToString(CultureInfo.InvariantCulture));
            }
        });
        parts.Insert(0, "profile with " + supplies.ToString(CultureInfo.InvariantCulture) + " supplies");
        if (random.Range(0, 6) == 0)
        {
            var junk = new byte[random.Range(1, 600)];
            for (var i = 0; i < junk.Length; i++) junk[i] = (byte)random.Range(0, 256);
            File.WriteAllBytes(settings + AtomicFile.TempSuffix, junk);
            parts.Add("a half-written temporary file");
        }
        return string.Join(", ", parts);
    }

    private static void Store(string path, Action<JsonFileSettingsStore> fill)
    {
        using var store = new JsonFileSettingsStore(path, Log.Null());
        fill(store);
    }

    /// <summary>Levels, hulls and supplies; returns the supplies.</summary>
    private static int Profile(ISettingsStore s, TrialKind kind, GameRandom random)
    {
        // Mostly low levels with room to buy, a few at or near the top.
        foreach (var refit in BattleLevels.All)
        {
            var level = random.Range(0, 8) == 0 ? random.Range(90, HangMuGaiZhuang.MaxLevel + 1) : random.Range(1, 30);
            s.SetInt(refit.RefitKey, level);
        }
        foreach (var hull in HangMuGaiZhuang.Hulls) s.SetInt(hull.Key, random.Range(0, 4) == 0 ? 1 : 0);
        // Everything from level 1 to the top costs about 41 million: a refit trial mostly has enough for a long
        // spree (the purchases run at hundreds a second), and never so much that a count nears the 32-bit top.
        var supplies = kind == TrialKind.Refit && random.Range(0, 10) != 0
            ? random.Range(5_000_000, 60_000_000)
            : random.Range(0, 5_000_000);
        if (random.Range(0, 10) == 0) supplies = random.Range(0, 1000);
        s.SetInt(HangMuGaiZhuang.WuZiKey, supplies);
        return supplies;
    }
}
