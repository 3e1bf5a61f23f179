using System.Globalization;
using Skerryfall.Engine.Storage;

namespace Skerryfall.StoreCrashChild;

/// <summary>
/// One generation of settings: every key carries the generation number in its own way, so a file that mixes
/// two generations, or misses keys, is caught. Shared by the child process and the test that checks its files.
/// </summary>
public static class Generation
{
    public const int KeysPerKind = 40;
    public const string GenKey = "gen";

    public static void Write(ISettingsStore store, int gen)
    {
        for (int i = 0; i < KeysPerKind; i++)
        {
            store.SetInt(IntKey(i), gen * 7 + i);
            store.SetFloat(FloatKey(i), FloatValue(gen, i));
            store.SetString(StringKey(i), StringValue(gen, i));
        }
        store.SetInt(GenKey, gen);
    }

    /// <summary>Null when the store holds one whole generation (returned in <paramref name="gen"/>); otherwise what is wrong.</summary>
    public static string? Check(ISettingsStore store, out int gen)
    {
        gen = store.GetInt(GenKey, -1);
        if (gen < 0) return "no generation key";
        for (int i = 0; i < KeysPerKind; i++)
        {
            if (!store.HasKey(IntKey(i)) || store.GetInt(IntKey(i), -1) != gen * 7 + i)
                return $"{IntKey(i)} is {store.GetInt(IntKey(i), -1)}, generation {gen} wants {gen * 7 + i}";
            float f = store.GetFloat(FloatKey(i), float.NaN);
            if (BitConverter.SingleToInt32Bits(f) != BitConverter.SingleToInt32Bits(FloatValue(gen, i)))
                return $"{FloatKey(i)} is {f.ToString("R", CultureInfo.InvariantCulture)}, generation {gen} wants {FloatValue(gen, i).ToString("R", CultureInfo.InvariantCulture)}";
            string s = store.GetString(StringKey(i), "<missing>");
            if (s != StringValue(gen, i))
                return $"{StringKey(i)} is \"{s}\", generation {gen} wants \"{StringValue(gen, i)}\"";
        }
        return null;
    }

    private static string IntKey(int i) => "int." + i.ToString(CultureInfo.InvariantCulture);
    private static string FloatKey(int i) => "float." + i.ToString(CultureInfo.InvariantCulture);
    private static string StringKey(int i) => "string." + i.ToString(CultureInfo.InvariantCulture);

    // Thirds have long shortest forms, so a write that cut digits would show.
    private static float FloatValue(int gen, int i) => (gen + i) / 3f;

    // The length changes with the generation, so files of neighbouring generations differ in size.
    private static string StringValue(int gen, int i) =>
        "g" + gen.ToString(CultureInfo.InvariantCulture) + "k" + i.ToString(CultureInfo.InvariantCulture) +
        new string('~', (gen + i) % 29);
}
