namespace Quenzel.Platform;

/// <summary>
/// Typed key-value store for everything that outlives a launch. Each key holds one
/// int, float or string; writing a key with another type replaces the old value.
/// Main thread only.
/// </summary>
public interface ISettingsStore
{
    /// <summary>The int under <paramref name="key"/>, or <paramref name="def"/> when the key is absent or holds another type.</summary>
    int GetInt(string key, int def = 0);

    /// <summary>The float under <paramref name="key"/>, or <paramref name="def"/> when the key is absent or holds another type.</summary>
    float GetFloat(string key, float def = 0f);

    /// <summary>The string under <paramref name="key"/>, or <paramref name="def"/> when the key is absent or holds another type.</summary>
    string GetString(string key, string def = "");

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>Whether the key holds a value of any type.</summary>
    bool HasKey(string key);

    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the values to storage if anything changed since the last save.</summary>
    void Save();
}
