namespace Korvanta.Engine.Storage;

/// <summary>
/// A preferences store held in memory only: used by tests and as the fallback when no file can be used.
/// Follows the same typing rules as the file store (see <see cref="IPreferencesStore"/>).
/// </summary>
public class MemoryPreferencesStore : IPreferencesStore
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key ?? "", out var v) ? v.IntOr(defaultValue) : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key ?? "", out var v) ? v.FloatOr(defaultValue) : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(key ?? "", out var v) ? v.TextOr(defaultValue) : defaultValue;
    }

    public void SetInt(string key, int value) { lock (_gate) _values[key ?? ""] = PreferenceValue.OfInt(value); }
    public void SetFloat(string key, float value) { lock (_gate) _values[key ?? ""] = PreferenceValue.OfFloat(value); }
    public void SetString(string key, string value) { lock (_gate) _values[key ?? ""] = PreferenceValue.OfString(value ?? ""); }

    public bool HasKey(string key) { lock (_gate) return _values.ContainsKey(key ?? ""); }
    public void DeleteKey(string key) { lock (_gate) _values.Remove(key ?? ""); }
    public void DeleteAll() { lock (_gate) _values.Clear(); }

    public void CommitFrame() { }
    public void Flush() { }
    public void Dispose() { }
}
