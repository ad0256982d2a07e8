using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;
using Korvanta.Game.Services;

namespace Korvanta.Game.Session;

/// <summary>
/// One drive on a map: spawns the player's car and driver when the map opens, starts the session on the first frame
/// (one unit of fuel), counts the hits the car takes, runs game over and the paid continue, and turns the points into
/// coins when the player leaves. Every way out of the map (home, the no-fuel or no-money questions, a lost
/// connection, closing the window) credits the drive's coins exactly once; a restart of the same map credits nothing.
/// </summary>
public sealed class SessionController : Component
{
    /// <summary>The running session; empty from the map's creation until its first frame.</summary>
    public static SessionController? instance;
    /// <summary>True while slow motion is off (drift and near misses only count then).</summary>
    public static bool isNotSlowMove = true;

    /// <summary>True while the player is in an online room (the room service answers once it exists).</summary>
    public static Func<bool> IsInRoom = () => !(PlayerData.instance?.IsSinglePlayer ?? true);
    /// <summary>Leaves the online room (the room service plugs in here).</summary>
    public static Action? LeaveRoom;

    public int nearMiss, driftPoint, distance, coinsRewarded, scoreRewarded;
    public int playerHealth = GameConstants.MAX_NUMBER_OF_HITS;
    public bool hasHit, gameHasEnded, isRemovedPlayerName;
    public DateTime startTime, endTime;
    public float waitTimeOpenGameOver = 0.5f;
    public float timeScalechange = 0.1f;
    public int speedThreshold = 40;
    /// <summary>Seconds of game time after a counted hit during which further contacts belong to the same crash.</summary>
    public float hitCooldown = 3f;
    [NotCopied] public List<Transform> carTransformReference = new();
    [NotCopied] public GameObject? saveMePanel, brokenGlassPanel;
    [NotCopied] public ConfirmationPanel? confirmationPanel;
    [NotCopied] public GameObject? characterObj;
    [NotCopied] public GameObject? playerCar;

    /// <summary>How the drive was left (once set, every other way out is ignored).</summary>
    public enum Exit { None, Home, Restart }
    [NotCopied] private Exit _exit;
    [NotCopied] private bool _credited, _started;
    [NotCopied] private TimerHandle? _hitTimer, _saveMeTimer;

    public int NearMiss => nearMiss;
    public int DriftPoint => driftPoint;
    public int Distance => distance;
    public int CoinsRewarded => coinsRewarded;
    public int ScoreRewarded => scoreRewarded;
    public int PlayerHealth => playerHealth;
    public bool HasHit => hasHit;
    public bool hasGameEnded() => gameHasEnded;
    public Exit ExitTaken => _exit;
    public bool Credited => _credited;
    public bool Started => _started;

    /// <summary>Raised when game over starts and when a continue ends it (the HUD shows and hides its panels).</summary>
    public event Action<bool>? GameOverChanged;
    public event Action? HealthChanged;

    protected override void Awake()
    {
        instance = null;
        isNotSlowMove = true;
    }

    /// <summary>
    /// Scene creation: the car at one of the start points chosen at random (every start point is also a reset point of
    /// the car), then the hidden driver beside it.
    /// </summary>
    public GameObject? SpawnPlayer(Func<Transform, GameObject?>? spawnCar)
    {
        carTransformReference.RemoveAll(t => t == null || t.GameObject.IsDestroyed);
        if (carTransformReference.Count == 0) { Log.Error("the map has no start point; the car starts at the origin"); carTransformReference.Add(new GameObject("SpawnPoint").Transform); }
        var spawn = carTransformReference[Random.Shared.Next(carTransformReference.Count)];
        try { playerCar = spawnCar?.Invoke(spawn); }
        catch (Exception e) { Log.Error($"the player's car could not be spawned: {e}"); }
        if (playerCar?.GetComponent<VehicleController>() is { } controller)
        {
            controller.StartPoints = new List<Transform>(carTransformReference);
            if (playerCar.GetComponent<CarCrashSensor>() == null) playerCar.AddComponent<CarCrashSensor>();
        }
        var characters = CharacterData.instance;
        if (characters != null && playerCar != null)
        {
            characters.InitCustomizationCharacter();
            characterObj = characters.SpawnCharacter(playerCar.Transform);
        }
        return playerCar;
    }

    protected override void Start() => startSession();

    /// <summary>The first frame: totals to zero, one unit of fuel, the session's setting to analytics.</summary>
    public void startSession()
    {
        if (_started) return;
        _started = true;
        nearMiss = driftPoint = distance = coinsRewarded = scoreRewarded = 0;
        playerHealth = GameConstants.MAX_NUMBER_OF_HITS;
        if (PlayerData.instance is { } p && p.FuelAvailable > 0) p.FuelAvailable = p.FuelAvailable - 1;
        AnalyticsManager.Send(GameConstants.EVENT_BUTTON_StartSesstion);
        startTime = Clock.Now();
        instance = this;
        UINonInfinityController.instance?.container?.SetActive(true);
        ReportSessionProfile();
        HealthChanged?.Invoke();
    }

    private void ReportSessionProfile()
    {
        string scene = Host.Scenes.ActiveSceneName;
        var cars = CarData.instance;
        var ch = CharacterData.instance;
        AnalyticsManager.Send(GameConstants.EVENT_Level + scene);
        if (cars != null && cars.CurrentCarTag.Length > 0) AnalyticsManager.Send(cars.CurrentCarTag);
        AnalyticsManager.Send(GameConstants.EVENT_DriftMode + (cars?.SelectedDriftTypeGet ?? 0));
        AnalyticsManager.Send(GameConstants.EVENT_Weather + WeatherName(WeatherData.instance?.SelectedWeather ?? 0));
        AnalyticsManager.Send(GameConstants.EVENT_QualitySesstion + (GameSettingsData.instance?.getQualityLevel() ?? 0));
        AnalyticsManager.Send(GameConstants.EVENT_interial + (cars?.interiaCarIndex ?? 0));
        AnalyticsManager.Send(IsInRoom() ? GameConstants.EVENT_PlayTypeMulti : GameConstants.EVENT_PlayTypeSingle);
        AnalyticsManager.Send(GameConstants.EVENT_Hate + (ch?.HateIndex ?? 0));
        AnalyticsManager.Send(GameConstants.EVENT_Clothes + (ch?.ClothesIndex ?? 0));
        AnalyticsManager.Send(GameConstants.EVENT_Glass + (ch?.GlassIndex ?? 0));
        AnalyticsManager.Send(GameConstants.EVENT_Defalult_Language + (LocalizationManager.instance?.language ?? ""));
    }

    public static string WeatherName(int weather) => weather switch
    {
        1 => "Night", 2 => "SunRain", 3 => "NightRain", 4 => "SunSnow", 5 => "NightSnow", _ => "Sun",
    };

    protected override void Update()
    {
        if (!isRemovedPlayerName && _started)
        {
            // the player's own car shows no name over its roof
            isRemovedPlayerName = true;
            CarData.instance?.currentCarParametersInitializer?.SetNameText("");
        }
    }

    // --- scoring ------------------------------------------------------------------------------------------

    /// <summary>Totals and coins from the score keeper.</summary>
    public void calculateSessionValues()
    {
        var s = ScoresPanel.instance;
        if (s == null) return;
        distance = (int)Math.Round(s.TotalDistanceCounter, MidpointRounding.ToEven);
        driftPoint = s.RecordedDriftCounter;
        nearMiss = s.TotalNearMissCounter;
        coinsRewarded = CoinsFor(driftPoint, distance, nearMiss);
        scoreRewarded = (int)Math.Round(GameConstants.COIN_GAINING_WORTH_OF_XP * coinsRewarded, MidpointRounding.ToEven);
    }

    /// <summary>Coins a drive is worth: 4 a drift point, 0.05 a distance point and 0.05 a near-miss point.</summary>
    public static int CoinsFor(int driftPoints, int distancePoints, int nearMissPoints) =>
        (int)Math.Round(GameConstants.DRIFT_POINT_REWARD_MULTIPLIER * (double)driftPoints
            + GameConstants.DISTANCE_POINT_REWARD_MULTIPLIER * (double)distancePoints
            + GameConstants.NEARMISS_POINT_REWARD_MULTIPLIER * (double)nearMissPoints, MidpointRounding.ToEven);

    /// <summary>Credits the drive's coins to the player (the profile adds the experience). Only ever once a drive.</summary>
    public void saveSessionValues()
    {
        if (_credited) return;
        _credited = true;
        if (PlayerData.instance is not { } p) { Log.Error("no player profile: the drive's coins could not be credited"); return; }
        if (coinsRewarded > 0) p.CoinsAvailable = p.CoinsAvailable + coinsRewarded;
        Log.Info($"drive credited: {coinsRewarded} coins, {scoreRewarded} experience");
    }

    // --- hits and game over --------------------------------------------------------------------------------

    /// <summary>
    /// One crash against the player. Contacts within the cooldown after a counted hit are the same crash and cost
    /// nothing; the last hit starts game over at once.
    /// </summary>
    public void PlayerCrashedHit()
    {
        if (!_started || gameHasEnded || _exit != Exit.None || hasHit || PausePanel.isPausedNow) return;
        playerHealth = Math.Max(0, playerHealth - 1);
        HealthChanged?.Invoke();
        if (playerHealth == 0) { initiateGameOver(); return; }
        hasHit = true;
        _hitTimer?.Cancel();
        _hitTimer = Invoke(() => hasHit = false, hitCooldown);
    }

    /// <summary>Game over: scoring stops, the picture slows down behind cracked glass, then the save-me offer opens.</summary>
    public void initiateGameOver()
    {
        if (gameHasEnded || _exit != Exit.None) return;
        gameHasEnded = true;
        _hitTimer?.Cancel(); hasHit = false;
        ScoresPanel.instance?.DropOpenChain();
        calculateSessionValues();
        SessionTime.EndSlowMotion();
        Host.Time.TimeScale = timeScalechange;
        brokenGlassPanel?.SetActive(true);
        GameOverChanged?.Invoke(true);
        _saveMeTimer?.Cancel();
        _saveMeTimer = Invoke(() =>
        {
            if (!gameHasEnded || _exit != Exit.None) return;
            saveMePanel?.SetActive(true);
            timeScalechange = 0;
        }, waitTimeOpenGameOver);
    }

    /// <summary>Continue after game over (paid with coins or a video): full health, the car back on its wheels.</summary>
    public void CompletePlayAfterDamage()
    {
        if (!gameHasEnded || _exit != Exit.None) return;
        _saveMeTimer?.Cancel();
        timeScalechange = 0.1f;
        gameHasEnded = false;
        saveMePanel?.SetActive(false);
        brokenGlassPanel?.SetActive(false);
        SessionTime.Resume(Host);
        playerHealth = GameConstants.MAX_NUMBER_OF_HITS;
        HealthChanged?.Invoke();
        CarData.instance?.ResetCar();
        ScoresPanel.instance?.ForgetPosition();
        GameOverChanged?.Invoke(false);
    }

    // --- ways out -----------------------------------------------------------------------------------------

    /// <summary>Back to the home screen with the drive's coins credited.</summary>
    public void endSession()
    {
        if (_exit != Exit.None) return;
        _exit = Exit.Home;
        Host.Time.TimeScale = 1;
        calculateSessionValues();
        saveSessionValues();
        if (IsInRoom()) LeaveRoomSafely();
        if (PlayerData.instance != null) PlayerData.instance.IsSinglePlayer = true;
        AnalyticsManager.Send(GameConstants.EVENT_BUTTON_BackToHomeScene);
        CarData.instance?.emptyPlayerCarsPrefab();
        string scene = Host.Scenes.ActiveSceneName;
        GoTo(GameConstants.HOME_SCENE_NAME);
        endTime = Clock.Now();
        AnalyticsManager.Send(PlayTimeEvent(scene, endTime - startTime));
    }

    /// <summary>
    /// Play the map again, dropping this drive's points. Without fuel the player is asked to buy some instead; from an
    /// online room a restart returns home (and credits the drive, as every way home does).
    /// </summary>
    public void restartSession()
    {
        if (_exit != Exit.None) return;
        if (!IsInRoom() && PlayerData.instance is { FuelAvailable: <= 0 })
        {
            // the question is asked over the frozen panel it came from; "no" leaves that panel as it was
            var dialog = new NoFuelRestartDialog(this);
            if (confirmationPanel != null) confirmationPanel.Show(dialog);
            else { Log.Error("no confirmation panel: the no-fuel question cannot be asked"); }
            return;
        }
        if (IsInRoom()) { endSession(); return; }
        _exit = Exit.Restart;
        Host.Time.TimeScale = 1;
        Log.Info("drive restarted: its points are dropped");
        GoTo(LevelData.instance?.CurrentLevelPlay ?? Host.Scenes.ActiveSceneName);
    }

    /// <summary>The no-fuel question's yes: to the home screen's fuel shop, with this drive's coins credited.</summary>
    internal void GoHomeToBuyFuel()
    {
        AdsManager.RequestInterstitialIfAny();
        HomeScreenPanel.ShouldOpenFulePanel = true;
        endSession();
    }

    /// <summary>The disconnect message's way home: the drive is credited and the home screen opens.</summary>
    public void BackToMenuAfterDisconnect()
    {
        if (_exit != Exit.None) return;
        _exit = Exit.Home;
        Host.Time.TimeScale = 1;
        calculateSessionValues();
        saveSessionValues();
        if (PlayerData.instance != null) PlayerData.instance.IsSinglePlayer = true;
        GoTo(GameConstants.HOME_SCENE_NAME);
    }

    private void GoTo(string target)
    {
        if (LevelData.instance != null) LevelData.instance.CurrentLevelPlay = target;
        Host.Scenes.LoadSceneAsync(GameConstants.LOADING_MID_SCENE_NAME);
    }

    private static void LeaveRoomSafely()
    {
        try { LeaveRoom?.Invoke(); }
        catch (Exception e) { Log.Error($"leaving the room failed: {e.Message}"); }
    }

    /// <summary>"TimePlay: " + scene + the bucket of the minutes field of the drive's length (whole hours are not counted).</summary>
    public static string PlayTimeEvent(string scene, TimeSpan length)
    {
        int m = Math.Abs(length.Minutes);
        string bucket = m <= 5 ? ": 0-5" : m <= 10 ? ": 6-10" : m <= 20 ? ": 11-20" : ": >20";
        return "TimePlay: " + scene + bucket;
    }

    /// <summary>Closing the window mid-drive still credits the drive.</summary>
    protected override void OnApplicationQuit() => CreditIfLeftUnnoticed("the game was closed");

    /// <summary>The map closed by another way than the session's own (a scene change elsewhere): the drive still counts.</summary>
    protected override void OnDestroy()
    {
        CreditIfLeftUnnoticed("the map closed");
        if (instance == this) instance = null;
        if (Host.Time.TimeScale != 1 && _exit == Exit.None) Host.Time.TimeScale = 1;
    }

    private void CreditIfLeftUnnoticed(string why)
    {
        if (!_started || _exit != Exit.None || _credited) return;
        calculateSessionValues();
        saveSessionValues();
        Log.Info($"{why} during a drive: its coins were credited");
    }

    private sealed class NoFuelRestartDialog : ConfirmationDialogInterface
    {
        private readonly SessionController _s;
        public NoFuelRestartDialog(SessionController s) { _s = s; }
        public void onYesClicked() => _s.GoHomeToBuyFuel();
        public void onNoClicked() { }
        public void setTexts(UILabel m, UILabel y, UILabel n) =>
            ConfirmationPanel.SetKeyedTexts(m, y, n, "Confirmation_NoEnoughFuelDialog", "You've run out of fuel, would you like to buy some?");
    }
}
