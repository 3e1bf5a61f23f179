namespace Skerryfall.Engine.Storage;

/// <summary>
/// The key-value settings store: int, float and string values under string keys.
/// A key holds one value of one kind; writing a key with another kind replaces it.
/// Reading a key that is absent, or that holds another kind, yields the default.
/// No operation throws for a missing key or a failed write: failures go to the log.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the store out. Does nothing when nothing changed since the last flush.</summary>
    void Flush();

    /// <summary>
    /// Why the last save failed, while saves fail (what was not saved is still held and saving is retried);
    /// null once a save succeeds, and for a store that never fails.
    /// </summary>
    SaveFailure? LastSaveFailure => null;

    /// <summary>Every value the store holds now (a battle's recording keeps what the battle started from).</summary>
    KeyValuePair<string, SettingValue>[] Entries() => [];
}
