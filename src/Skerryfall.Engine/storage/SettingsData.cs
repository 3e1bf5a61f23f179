namespace Skerryfall.Engine.Storage;

/// <summary>One stored value: its kind and its payload.</summary>
public readonly record struct SettingValue(SettingKind Kind, int Int, float Float, string? String)
{
    public static SettingValue Of(int v) => new(SettingKind.Int, v, 0f, null);
    public static SettingValue Of(float v) => new(SettingKind.Float, 0, v, null);
    public static SettingValue Of(string v) => new(SettingKind.String, 0, 0f, v);
}

public enum SettingKind { Int, Float, String }

/// <summary>
/// The values of a settings store and whether they changed since the last flush.
/// Setting a key to the value it already holds is not a change.
/// </summary>
public sealed class SettingsData
{
    private readonly Dictionary<string, SettingValue> _values = new(StringComparer.Ordinal);

    public bool Dirty { get; set; }

    public int Count => _values.Count;

    public IEnumerable<KeyValuePair<string, SettingValue>> Entries => _values;

    /// <summary>The value under a key, of whatever kind.</summary>
    public bool TryGet(string key, out SettingValue value) => _values.TryGetValue(key, out value);

    public int GetInt(string key, int d) =>
        _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.Int : d;

    public float GetFloat(string key, float d) =>
        _values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : d;

    public string GetString(string key, string d) =>
        _values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.String ?? d : d;

    public void SetInt(string key, int value) => Set(key, SettingValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, SettingValue.Of(value));
    public void SetString(string key, string value) => Set(key, SettingValue.Of(value ?? ""));

    public void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        Dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Dirty = true;
    }

    /// <summary>A copy of the values, for a background writer.</summary>
    public KeyValuePair<string, SettingValue>[] Snapshot() => _values.ToArray();

    /// <summary>Copies the values into an array of exactly <see cref="Count"/> entries.</summary>
    public void CopyTo(KeyValuePair<string, SettingValue>[] into)
    {
        if (into.Length != _values.Count) throw new ArgumentException("the array must hold exactly every value", nameof(into));
        ((ICollection<KeyValuePair<string, SettingValue>>)_values).CopyTo(into, 0);
    }

    public void Load(IEnumerable<KeyValuePair<string, SettingValue>> entries)
    {
        _values.Clear();
        foreach (var e in entries) _values[e.Key] = e.Value;
        Dirty = false;
    }
}
