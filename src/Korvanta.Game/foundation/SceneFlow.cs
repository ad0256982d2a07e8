using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Services;

namespace Korvanta.Game.Foundation;

/// <summary>
/// The persistent-services object. When it is activated (step 2 of the boot) it creates the process-wide services,
/// each on its own object that survives scene loads. It also handles low memory, pausing and quitting.
/// </summary>
public sealed class GameInstanceData : PersistentService<GameInstanceData>
{
    protected override void OnCreated()
    {
        Host.App.LowMemory += OnLowMemory;
        Host.App.Paused += OnPaused;
        Host.App.Quitting += OnQuitting;
        // the order matters: settings and language first (names and texts depend on them), then the level data the
        // language manager activates, then the profile and the car catalogue (which counts this launch)
        Create<NotificationScheduler>("NotificationScheduler");
        Create<GameSettingsData>("GameSettingsData");
        var levels = Create<LevelData>("LevelData");
        levels.GameObject.SetActive(false);
        var loc = Create<LocalizationManager>("LocalizationManager", activate: false);
        loc.leveData = levels.GameObject;
        loc.GameObject.SetActive(true);
        Create<PlayerData>("PlayerData");
        Create<CarData>("CarData");
        Create<WeatherData>("WeatherData");
        Create<ShelatData>("ShelatData");
        Create<Multiplayer.RoomService>("RoomService");
    }

    private T Create<T>(string name, bool activate = true) where T : Component, new()
    {
        var existing = GameObject.FindObjectOfType<T>(includeInactive: true);
        if (existing != null) return existing;
        var go = new GameObject(name);
        if (!activate) go.SetActive(false);
        return go.AddComponent<T>();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (IsDuplicate) return;
        Host.App.LowMemory -= OnLowMemory;
        Host.App.Paused -= OnPaused;
        Host.App.Quitting -= OnQuitting;
    }

    private void OnLowMemory()
    {
        // nothing holds assets that no scene object references: let the runtime give the memory back
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    private void OnPaused(bool paused)
    {
        if (paused) PreferencesUtility.Store.Flush();
    }

    private void OnQuitting()
    {
        AnalyticsManager.Send(GameConstants.EVENT_ExitGame);
        PreferencesUtility.Store.Flush();
    }
}

/// <summary>The boot scene's component: after 0.2 s and 2 s steps it creates the services and opens the first scene.</summary>
public sealed class loadingScene : Component
{
    public GameObject? gameInstanceData;

    protected override void Start() => Invoke(CheckForPermissions, 0.2f);

    public void CheckForPermissions() => loadHomeSceneAfterDelay(2f);

    public void loadHomeSceneAfterDelay(float delay)
    {
        _ = VehicleGlobalSettings.Instance; // the cars' global settings exist before any service changes them
        gameInstanceData?.SetActive(true);
        Invoke(loadHomeScene, delay);
    }

    public void loadHomeScene()
    {
        PreferencesUtility.appLaunched();
        int count = PreferencesUtility.getAppLaunchCounter();
        Log.Info($"app launch counter: {count}");
        // The question stays open until a choice is stored: a first launch that ends (crash, kill, quit) before the
        // player chose asks again on the next one.
        bool ask = PreferencesUtility.isLanguageChoiceOpen();
        if (ask) PreferencesUtility.setLanguageChoiceOpen();
        Host.Scenes.LoadSceneAsync(ask ? GameConstants.SELECTLANGUAGE_SCENE_NAME : GameConstants.HOME_SCENE_NAME);
    }
}

/// <summary>The intermediate loading scene: banner while open, one interstitial request per pass, then the target scene.</summary>
public sealed class LoadingIntermediate : Component
{
    /// <summary>Leaves the room service before a single-player scene change (set by the multiplayer layer).</summary>
    public static Action? DisconnectFromRoomService;

    protected override void OnEnable() => AdsManager.instance?.ShowBanner();

    protected override void Start()
    {
        try { DisconnectFromRoomService?.Invoke(); }
        catch (Exception e) { Log.Error($"leaving the room service failed: {e.Message}"); }
        AdsManager.instance?.ShowInterstitial();
        GC.Collect();
        var target = LevelData.instance?.CurrentLevelPlay ?? GameConstants.HOME_SCENE_NAME;
        if (!Host.Scenes.Exists(target))
        {
            Log.Error($"the next scene '{target}' does not exist; going home");
            target = GameConstants.HOME_SCENE_NAME;
        }
        Host.Scenes.LoadSceneAsync(target);
    }

    protected override void OnDisable() => AdsManager.instance?.HideBanner();
}

/// <summary>Loads the scene named by <see cref="sceneName"/> asynchronously when it starts.</summary>
public sealed class LoadingMainScene : Component
{
    public string sceneName = "";
    protected override void Start() => Host.Scenes.LoadSceneAsync(sceneName);
}

/// <summary>Helpers for buttons: load a level, open a scene, open a link.</summary>
public sealed class LevelLoader : Component
{
    public void LoadLevel(string levelName) => Host.Scenes.LoadScene(levelName);
}

public sealed class Open : Component
{
    public string Scenename = "";
    public void OpenScene() => Host.Scenes.LoadScene(Scenename);
}

public sealed class OpenBrowser : Component
{
    public void OpenHTML(string url) => Host.App.OpenUrl(url);
}

/// <summary>Shows the Arabic or the English loading picture (every frame but the tenth).</summary>
public sealed class LoadingImage : Component
{
    public Korvanta.Engine.Rendering.Texture2D? arabicSprite, englishSprite;
    public int count;
    public UIImage? target;

    protected override void Update()
    {
        count++;
        if (LocalizationManager.instance == null || count == 10) return;
        target ??= GetComponent<UIImage>();
        if (target == null) return;
        var pick = LocalizationManager.instance.IsArabicLanguge ? arabicSprite : englishSprite;
        if (pick != null) target.Texture = pick;
    }
}

/// <summary>The version label: "V:" and the game version.</summary>
public sealed class SetVersionGame : Component
{
    protected override void Start()
    {
        if (GetComponent<UILabel>() is { } l) l.Text = "V:" + GameConstants.CONNECT_USING_SETTINGS;
    }
}

/// <summary>Quits the game when the back key (Escape) goes down.</summary>
public sealed class QuitOnEscapeOrBack : Component
{
    protected override void Update()
    {
        if (Host.Input.BackKeyDown) Host.App.Quit();
    }
}

/// <summary>The first-launch language buttons.</summary>
public sealed class SelectLabguage : Component
{
    public void ArabicBtn() => Choose(GameConstants.ArabicLanguage);
    public void EnglishBtn() => Choose(GameConstants.EnglishLanguage);
    public void RussianBtn() => Choose(GameConstants.RussianLanguage);
    public void TurkishBtn() => Choose(GameConstants.TurkishLanguage);

    private void Choose(string language)
    {
        LocalizationManager.instance?.SetLanguageFirstTime(language);
        var shown = language == GameConstants.ArabicLanguage ? Korvanta.Engine.Text.ArabicShaper.Shape(language) : language;
        AnalyticsManager.Send(GameConstants.EVENT_FirstSelection_Language + shown);
        if (LevelData.instance != null) LevelData.instance.CurrentLevelPlay = GameConstants.HOME_SCENE_NAME;
        Host.Scenes.LoadSceneAsync(GameConstants.LOADING_MID_SCENE_NAME);
    }
}
