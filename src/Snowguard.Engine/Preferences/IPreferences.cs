namespace Snowguard.Engine;

/// <summary>The persistent key-value preferences store: texts, integers and floats.</summary>
public interface IPreferences
{
    bool HasKey(string key);

    /// <summary>The stored text, or <paramref name="defaultValue"/> when the key is absent or holds another kind.</summary>
    string GetString(string key, string defaultValue);

    /// <summary>The stored text; an absent key reads as the empty text.</summary>
    string GetString(string key);

    /// <summary>Stores a text. Returns false (and keeps the previous value) when the store refuses it.</summary>
    bool SetString(string key, string value);

    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    void DeleteKey(string key);

    /// <summary>Writes pending changes to durable storage (a no-op for the in-memory store).</summary>
    void Save();
}
