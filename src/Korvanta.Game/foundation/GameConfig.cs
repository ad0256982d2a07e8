using System.Text.Json;
using Korvanta.Engine;

namespace Korvanta.Game.Foundation;

/// <summary>
/// Settings of the game read from content/config.json beside the executable. Every setting has a built-in
/// default equal to the shipped file's value, so a missing or broken file changes nothing; loading never throws.
/// </summary>
public class GameConfig
{
    /// <summary>The file beside the executable that <see cref="Current"/> is loaded from.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "config.json");

    public const int DefaultCryptorIntKey = -325896504;

    // Every character lies between U+0080 and U+03FF: XOR with such a key never turns a character of a car tag
    // into NUL, never turns an ordinary character into a surrogate and keeps high and low surrogates apart,
    // so scrambled key names stay valid text.
    public const string DefaultCryptorStringKey = "ΨίάΒΘΪΰίΪΚΒβεΑΨν";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private string _cryptorStringKey = DefaultCryptorStringKey;

    /// <summary>The settings in use. Loaded from <see cref="DefaultPath"/> when first read.</summary>
    public static GameConfig Current { get; set; } = Load(DefaultPath);

    /// <summary>Key of the integer scrambler. Values scrambled in memory must be read back with the same key.</summary>
    public int CryptorIntKey { get; set; } = DefaultCryptorIntKey;

    /// <summary>
    /// Key of the text scrambler. Stored car ownership depends on it: changing it makes every car read as
    /// locked again. An empty key is refused and the previous one kept.
    /// </summary>
    public string CryptorStringKey
    {
        get => _cryptorStringKey;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                Log.Error("config: an empty CryptorStringKey is refused; the built-in key stays");
                return;
            }
            _cryptorStringKey = value;
        }
    }

    /// <summary>Reads the settings from a JSON file; a missing or unreadable file gives the built-in defaults.</summary>
    public static GameConfig Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning($"config: {path} not found; using the built-in settings");
                return new GameConfig();
            }
            var text = File.ReadAllText(path);
            var config = JsonSerializer.Deserialize<GameConfig>(text, Options);
            if (config == null)
            {
                Log.Error($"config: {path} holds no settings object; using the built-in settings");
                return new GameConfig();
            }
            return config;
        }
        catch (Exception e)
        {
            Log.Error($"config: {path} could not be read ({e.Message}); using the built-in settings");
            return new GameConfig();
        }
    }
}
