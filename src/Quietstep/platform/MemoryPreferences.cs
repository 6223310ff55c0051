/*
 * Keeps each preference as culture-independent text in one dictionary, with the typed getters and
 * setters converting to and from it. Each write changes the dictionary under the lock, releases it
 * and then calls Changed, so a subclass that persists there sees the new value and its slow work
 * does not hold up readers.
 */
using System.Globalization;

namespace Quietstep.Platform;

/// <summary>Preferences held in memory; the base of the file-backed ones.</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly object gate = new();
    protected readonly SortedDictionary<string, string> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) { lock (gate) return values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>
    /// Null is stored as an empty string, so HasKey is true afterwards.
    /// </summary>
    public void SetString(string key, string value) => Put(key, value ?? "");

    /// <summary>
    /// The null default makes a missing key fail to parse, so it ends in defaultValue just as
    /// unreadable text such as "1.5" does.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, null), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => Put(key, value.ToString(CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(GetString(key, null), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public void SetFloat(string key, float value) => Put(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        lock (gate) values.Remove(key);
        Changed();
    }

    public void DeleteAll()
    {
        lock (gate) values.Clear();
        Changed();
    }

    public virtual void Save() { }

    void Put(string key, string value)
    {
        lock (gate) values[key] = value;
        Changed();
    }

    /// <summary>Called after every change; file-backed preferences write through.</summary>
    protected virtual void Changed() { }
}
