using System.Text.Json;
using Korvanta.Engine;

namespace Korvanta.Game.Foundation;

/// <summary>
/// Settings of the game read from content/config.json beside the executable; loading never throws.
/// The scrambler's two keys live only there (no copy in the code). Without them the scrambler passes values
/// through unchanged and an error line says so: nothing stored is lost, but cars bought before read as locked
/// until the file is restored.
/// </summary>
public class GameConfig
{
    /// <summary>The file beside the executable that <see cref="Current"/> is loaded from.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "config.json");

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private string _cryptorStringKey = "";

    /// <summary>The settings in use. Loaded from <see cref="DefaultPath"/> when first read.</summary>
    public static GameConfig Current { get; set; } = Load(DefaultPath);

    /// <summary>Key of the integer scrambler. Values scrambled in memory must be read back with the same key.</summary>
    public int CryptorIntKey { get; set; }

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
                Log.Error("config: an empty CryptorStringKey is refused; the previous key stays");
                return;
            }
            _cryptorStringKey = value;
        }
    }

    /// <summary>Room server to use, as HOST:PORT; empty for the game's built-in local server.</summary>
    public string RoomServer { get; set; } = "";

    /// <summary>Reads the settings from a JSON file; a missing or unreadable file gives settings without scrambler keys (logged).</summary>
    public static GameConfig Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                Log.Error($"config: {path} not found; the scrambler keys are missing");
                return new GameConfig();
            }
            var text = File.ReadAllText(path);
            var config = JsonSerializer.Deserialize<GameConfig>(text, Options);
            if (config == null)
            {
                Log.Error($"config: {path} holds no settings object; the scrambler keys are missing");
                return new GameConfig();
            }
            if (config.CryptorStringKey.Length == 0 || config.CryptorIntKey == 0)
                Log.Error($"config: {path} does not set both scrambler keys (CryptorIntKey, CryptorStringKey)");
            return config;
        }
        catch (Exception e)
        {
            Log.Error($"config: {path} could not be read ({e.Message}); the scrambler keys are missing");
            return new GameConfig();
        }
    }
}
