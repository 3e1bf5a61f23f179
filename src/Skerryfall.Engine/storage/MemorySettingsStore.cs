namespace Skerryfall.Engine.Storage;

/// <summary>The settings store held in memory only; used by tests and the simulator.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly SettingsData _data = new();

    /// <summary>How many flushes found something to write.</summary>
    public int WritesCount { get; private set; }

    /// <summary>How many times Flush was called.</summary>
    public int FlushCalls { get; private set; }

    public SettingsData Data => _data;

    public KeyValuePair<string, SettingValue>[] Entries() => _data.Snapshot();

    /// <summary>Stands in for a failing disk: what the store answers as the reason saves fail (tests set it).</summary>
    public SaveFailure? LastSaveFailure { get; set; }

    public int GetInt(string key, int defaultValue = 0) => _data.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _data.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _data.GetString(key, defaultValue);
    public void SetInt(string key, int value) => _data.SetInt(key, value);
    public void SetFloat(string key, float value) => _data.SetFloat(key, value);
    public void SetString(string key, string value) => _data.SetString(key, value);
    public bool HasKey(string key) => _data.HasKey(key);
    public void DeleteKey(string key) => _data.DeleteKey(key);
    public void DeleteAll() => _data.DeleteAll();

    public void Flush()
    {
        FlushCalls++;
        if (!_data.Dirty) return;
        _data.Dirty = false;
        WritesCount++;
    }
}
