/*
 * Keeps texts, integers and floats in one dictionary, so a key holds a single value and a write of
 * another kind replaces it. Reads match the exact stored type and otherwise give the default. Save
 * here only counts its calls.
 */
using System.Globalization;

namespace Snowguard.Engine;

/// <summary>A preferences store in memory, for tests. <see cref="RefuseWrites"/> makes text writes fail
/// the way a full store would.</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    public bool RefuseWrites { get; set; }
    public int SaveCount { get; private set; }

    /// <summary>
    /// A live view of the store, not a copy: later writes and deletes show through it.
    /// </summary>
    public IReadOnlyDictionary<string, object> Snapshot => Values;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public string GetString(string key, string defaultValue) =>
        Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public string GetString(string key) => GetString(key, "");

    public virtual bool SetString(string key, string value)
    {
        // Checked before the assignment, so a refused write leaves the earlier value in place.
        if (RefuseWrites) return false;
        Values[key] = value;
        return true;
    }

    /// <summary>
    /// Nothing is converted: after SetFloat("n", 2f), GetInt("n", 7) gives 7 although HasKey("n")
    /// is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public virtual void SetInt(string key, int value) => Values[key] = value;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public virtual void SetFloat(string key, float value) => Values[key] = value;

    public virtual void DeleteKey(string key) => Values.Remove(key);

    public virtual void Save() => SaveCount++;

    public override string ToString() =>
        string.Join(", ", Values.Select(kv => $"{kv.Key}={Convert.ToString(kv.Value, CultureInfo.InvariantCulture)}"));
}
