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
}

/// <summary>The music selection: which chant or track plays; a random track is picked whenever it is created.</summary>
public sealed class ShelatData : PersistentService<ShelatData>
{
    public int trackCount = 6;
    public int selectedTrack;
    public List<string> tracks = new();

    protected override void OnCreated()
    {
        InitializeList();
        selectedTrack = Random.Shared.Next(0, Math.Max(1, trackCount));
        PreferencesUtility.SetePreferenceShelyIndex(selectedTrack);
    }

    /// <summary>Rebuilds the track titles in the current language.</summary>
    public void InitializeList()
    {
        tracks.Clear();
        for (int i = 0; i < trackCount; i++) tracks.Add($"♪ {i + 1}");
    }
}
