using System.Security.Cryptography;
using System.Text.Json;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;

namespace Skerryfall.CrashTrial;

/// <summary>
/// A settings file as the trials see it: its bytes' hash (the name the game's save lines use), whether the game's
/// own reader takes it, and the profile in it: the sixteen refit levels, the three hull upgrades and the supplies.
/// </summary>
public sealed class SettingsFile
{
    private SettingsFile(byte[] bytes, string? problem, Dictionary<string, JsonElement> values)
    {
        Digest = DigestOf(bytes);
        Problem = problem;
        _values = values;
    }

    private readonly Dictionary<string, JsonElement> _values;

    public string Digest { get; }

    /// <summary>Why the game would not read it; null when it reads.</summary>
    public string? Problem { get; }

    public static string DigestOf(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The file, or null when there is none.</summary>
    public static SettingsFile? Read(string path)
    {
        if (!File.Exists(path)) return null;
        var bytes = File.ReadAllBytes(path);
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (!JsonFileSettingsStore.IsReadable(bytes, out var problem)) return new SettingsFile(bytes, problem, values);
        using var doc = JsonDocument.Parse(bytes);
        foreach (var p in doc.RootElement.GetProperty("values").EnumerateObject()) values[p.Name] = p.Value.Clone();
        return new SettingsFile(bytes, null, values);
    }

    public int Int(string key, int fallback)
    {
        if (_values.TryGetValue(key, out var v) && v.TryGetProperty("int", out var i) && i.TryGetInt32(out var n)) return n;
        return fallback;
    }

    /// <summary>The profile a settings store with no file holds: every level 1, no hull, no supplies.</summary>
    public static Profile EmptyProfile => Profile.Of(null);

    public Profile Profile => Profile.Of(this);
}

/// <summary>The saved profile, and what it is worth: the supplies owned plus every supply spent on what is owned.</summary>
public sealed record Profile(int[] Levels, bool[] Hulls, int Supplies)
{
    public static Profile Of(SettingsFile? file)
    {
        var levels = new int[BattleLevels.Count];
        for (var i = 0; i < levels.Length; i++) levels[i] = file?.Int(BattleLevels.All[i].RefitKey, 1) ?? 1;
        var hulls = new bool[HangMuGaiZhuang.Hulls.Length];
        for (var i = 0; i < hulls.Length; i++) hulls[i] = (file?.Int(HangMuGaiZhuang.Hulls[i].Key, 0) ?? 0) == 1;
        return new Profile(levels, hulls, file?.Int(HangMuGaiZhuang.WuZiKey, 0) ?? 0);
    }

    /// <summary>Supplies spent on the levels and hulls owned: level L cost unit × L × (L − 1) / 2 to reach.</summary>
    public long Spent
    {
        get
        {
            long total = 0;
            for (var i = 0; i < Levels.Length; i++)
            {
                long l = Levels[i];
                total += BattleLevels.All[i].RefitUnit * (l * (l - 1) / 2);
            }
            for (var i = 0; i < Hulls.Length; i++)
                if (Hulls[i]) total += HangMuGaiZhuang.Hulls[i].Price;
            return total;
        }
    }

    public long Worth => Supplies + Spent;

    public string Describe() =>
        $"supplies {Supplies}, levels [{string.Join(",", Levels)}], hulls [{string.Join(",", Hulls.Select(h => h ? 1 : 0))}]";

    public bool SameRefits(Profile other) => Levels.SequenceEqual(other.Levels) && Hulls.SequenceEqual(other.Hulls);

    /// <summary>Nothing bought is gone: every level at least as high, every hull still owned.</summary>
    public bool KeepsRefitsOf(Profile before)
    {
        for (var i = 0; i < Levels.Length; i++)
            if (Levels[i] < before.Levels[i]) return false;
        for (var i = 0; i < Hulls.Length; i++)
            if (before.Hulls[i] && !Hulls[i]) return false;
        return true;
    }
}
