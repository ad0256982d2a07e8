using Korvanta.Game.Foundation;

namespace Korvanta.Game.Services;

/// <summary>
/// Remembers which scene the intermediate loading scene opens next, whether traffic is spawned,
/// and the localised map titles for menus and the online room list.
/// </summary>
public sealed class LevelData : PersistentService<LevelData>
{
    /// <summary>The seven maps in menu order: scene name, title key, default title.</summary>
    public static readonly (string scene, string key, string title)[] Maps =
    {
        (GameConstants.E_JabalAlLawz_SCENE_NAME, "JabalAlLawzTitle", "Jabal Al Lawz"),
        (GameConstants.E_AlMindassah_SCENE_NAME, "AlMindassahTitle", "Al Mindassah"),
        (GameConstants.E_Bahrah_SCENE_NAME, "BahrahTitle", "Bahrah"),
        (GameConstants.E_AlQassim_NAME, "AlQassimTitle", "Al Qassim"),
        (GameConstants.E_AdDilam_SCENE_NAME, "AdDilamTitle", "Ad Dilam"),
        (GameConstants.E_Rumah_SCENE_NAME, "RumahTitle", "Rumah"),
        (GameConstants.E_AlAhsa_SCENE_NAME, "AlAhsaTitle", "AlAhsa"),
    };

    public Dictionary<string, string> levelsNames = new();
    public List<string> levelNameslist = new();
    public bool useSpawnCars = true;
    public string currentLevelPlay = GameConstants.HOME_SCENE_NAME;
    private bool _started;

    public string CurrentLevelPlay { get => currentLevelPlay; set => currentLevelPlay = value; }
    public bool UseSpawnCars { get => useSpawnCars; set => useSpawnCars = value; }

    protected override void OnEnable()
    {
        levelsNames.Clear();
        levelNameslist.Clear();
        if (_started) SetList();
    }

    protected override void Start()
    {
        _started = true;
        SetList();
    }

    /// <summary>Rebuilds both title collections in the current language.</summary>
    public void SetList()
    {
        levelsNames.Clear();
        levelNameslist.Clear();
        levelNameslist.Add(LocalizationManager.Text("AllDropDownTitle", "All"));
        foreach (var (scene, key, title) in Maps)
        {
            var t = LocalizationManager.Text(key, title);
            levelNameslist.Add(t);
            levelsNames[scene] = t;
        }
    }
}

/// <summary>The weather chosen for the next drive (Sun, Night, SunRain, NightRain, SunSnow, NightSnow), kept across runs.</summary>
public sealed class WeatherData : PersistentService<WeatherData>
{
    public int selectedWeather;

    protected override void OnCreated() => selectedWeather = PreferencesUtility.getSavedWeather();

    public int SelectedWeather
    {
        get => selectedWeather;
        set { selectedWeather = value; PreferencesUtility.setSavedWeather(value); }
    }

    public const int Sun = 0, Night = 1, SunRain = 2, NightRain = 3, SunSnow = 4, NightSnow = 5;
    public static readonly string[] Names = { "Sun", "Night", "SunRain", "NightRain", "SunSnow", "NightSnow" };

    /// <summary>The weather a number stands for: 0 to 5 as they are, anything else the clear day (one rule for every reader).</summary>
    public static int Normalize(int weather) => weather is >= Sun and <= NightSnow ? weather : Sun;
    public static bool IsNight(int weather) => Normalize(weather) is Night or NightRain or NightSnow;
    public static bool HasRain(int weather) => Normalize(weather) is SunRain or NightRain;
    public static bool HasSnow(int weather) => Normalize(weather) is SunSnow or NightSnow;
}
