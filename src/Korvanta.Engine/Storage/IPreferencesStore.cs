namespace Korvanta.Engine.Storage;

/// <summary>
/// The key-value store that keeps everything the game must remember between runs.
/// A key holds one value of one type (int, float or string). Reading a key with another type than the one
/// it holds returns the default, exactly as for an absent key; writing a key with another type replaces
/// both its value and its type. Writes are visible to later reads at once; they reach the disk at the next
/// <see cref="CommitFrame"/>. No member throws: failures are logged and the game goes on.
/// </summary>
public interface IPreferencesStore : IDisposable
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Called by the engine at the end of every frame: writes the frame's changes to disk.</summary>
    void CommitFrame();

    /// <summary>Called when the application is paused or quits: commits and makes the file durable.</summary>
    void Flush();
}

/// <summary>The type of value a preference key holds.</summary>
public enum PreferenceType : byte
{
    Int = 1,
    Float = 2,
    String = 3,
}

/// <summary>One stored value with its type. Only the field of its type is meaningful.</summary>
public readonly record struct PreferenceValue(PreferenceType Type, int Int, float Float, string? Text)
{
    public static PreferenceValue OfInt(int v) => new(PreferenceType.Int, v, 0, null);
    public static PreferenceValue OfFloat(float v) => new(PreferenceType.Float, 0, v, null);
    public static PreferenceValue OfString(string v) => new(PreferenceType.String, 0, 0, v);

    // A key read as another type than it holds gives the caller's default.
    public int IntOr(int defaultValue) => Type == PreferenceType.Int ? Int : defaultValue;
    public float FloatOr(float defaultValue) => Type == PreferenceType.Float ? Float : defaultValue;
    public string TextOr(string defaultValue) => Type == PreferenceType.String ? Text! : defaultValue;
}
