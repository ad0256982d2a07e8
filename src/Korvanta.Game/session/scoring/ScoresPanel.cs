using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Session;

/// <summary>
/// The drive's score keeper: drift chains, distance and near misses, counted every frame while the drive runs, with the
/// speed and the coins earned so far on the HUD.
/// <para>A drift chain grows by one point for every ten drifting ticks (a tick is a sixtieth of a second of game time, so
/// the reward does not depend on the frame rate) and is committed once the car has stopped drifting or dropped below 50
/// for a second. Distance is the car's travel over the ground (in any direction: the maps' roads run every way); a reset
/// or teleport is not travel.</para>
/// </summary>
public sealed class ScoresPanel : Component
{
    public static ScoresPanel? instance;

    public int scorePerNearMiss = 100;
    public float distanceCounterCoeffecient = 0.2f;
    public float driftingCounterCoeffecient = 0.1f;
    public int driftingNowCounter = 1;
    public int recordedDriftNow;
    public int recordedDriftCounter;
    public float totalDistanceCounter;
    public int totalNearMissCounter;
    public float lastPlayerPosition;
    public float DeltaOfPlayerPosition;
    public const string hideTextNowMethodName = "HideDriftingNowText";
    public bool isHideTextNowCoroutingRunning;
    /// <summary>Drifting ticks per second of game time.</summary>
    public const float DRIFT_TICKS_PER_SECOND = 60f;
    /// <summary>Speed the car must drop below (or stop drifting) for a chain to be committed.</summary>
    public const float CHAIN_COMMIT_SPEED = 50f;

    [NotCopied] public UILabel? DriftCounterText, DistanceCounterText, NearMissCounterText, DriftingNowText, coinsRewarded, SpeedText;
    [NotCopied] public UIBar? SpeedSlider, HealthSlider;
    /// <summary>Shows the floating +100 (the HUD's marker layer); may be absent.</summary>
    [NotCopied] public Action<int>? ShowNearMissMarker;
    /// <summary>The car being scored; by default the driven car.</summary>
    [NotCopied] public VehicleController? Car;

    [NotCopied] private float _driftTime;
    [NotCopied] private TimerHandle? _chainTimer;
    [NotCopied] private bool _havePosition;
    [NotCopied] private bool _driftTextActive = true;
    [NotCopied] private int _shownCoins = -1, _shownSpeed = -1, _shownDistance = -1;
    [NotCopied] private float _maxSpeed = -1;
    [NotCopied] private int _shownChain = -1;

    public int RecordedDriftCounter => recordedDriftCounter;
    public float TotalDistanceCounter => totalDistanceCounter;
    public int TotalNearMissCounter => totalNearMissCounter;
    /// <summary>The value of the chain now being drifted (0 when none).</summary>
    public int LiveChain => driftingNowCounter > 1 ? recordedDriftNow : 0;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    private VehicleController? CarNow()
    {
        if (Car is { IsDestroyed: false }) return Car;
        var c = CarData.instance?.currentCarController;
        return c is { IsDestroyed: false } ? c : null;
    }

    /// <summary>Shows or hides the live chain value (hidden while the player is on foot).</summary>
    public bool ActiveDriftText
    {
        get => _driftTextActive;
        set { _driftTextActive = value; if (!value) DriftingNowText?.GameObject.SetActive(false); }
    }

    protected override void Update()
    {
        var session = SessionController.instance;
        var car = CarNow();
        if (PausePanel.isPausedNow || session == null || car == null) return;
        if (session.gameHasEnded || session.ExitTaken != SessionController.Exit.None) return; // the results are fixed
        float dt = Host.Time.DeltaTime;
        float v = car.Speed;
        if (SessionController.isNotSlowMove) CountDrift(v, car.DriftingNow, dt);
        CountDistance(car, dt);
        ShowSpeed(car, v);
        session.calculateSessionValues();
        if (session.coinsRewarded != _shownCoins && coinsRewarded != null)
        {
            _shownCoins = session.coinsRewarded;
            coinsRewarded.Text = _shownCoins.ToString();
        }
    }

    // --- drift chains ---------------------------------------------------------------------------------------

    /// <summary>One frame of drift counting at speed <paramref name="v"/> (km/h) with the car's drifting flag.</summary>
    public void CountDrift(float v, bool drifting, float dt)
    {
        if (v <= 3f) StartChainEndTimer();
        if (drifting && v > 3f)
        {
            CancelChainEndTimer();
            _driftTime += MathF.Max(0f, dt);
            driftingNowCounter = 1 + (int)MathF.Floor(_driftTime * DRIFT_TICKS_PER_SECOND + 1e-3f);
            recordedDriftNow = Math.Max(1, (int)Math.Round(driftingCounterCoeffecient * driftingNowCounter, MidpointRounding.ToEven));
            if (DriftingNowText != null)
            {
                if (recordedDriftNow != _shownChain) { _shownChain = recordedDriftNow; DriftingNowText.Text = "+" + recordedDriftNow; }
                DriftingNowText.GameObject.SetActive(_driftTextActive);
            }
            return;
        }
        StartChainEndTimer();
    }

    private void StartChainEndTimer()
    {
        if (isHideTextNowCoroutingRunning) return; // one pending check is enough: the earliest decides
        isHideTextNowCoroutingRunning = true;
        _chainTimer = Host.Timers.After(1f, HideDriftingNowText, owner: this, name: hideTextNowMethodName);
    }

    private void CancelChainEndTimer()
    {
        _chainTimer?.Cancel();
        _chainTimer = null;
        isHideTextNowCoroutingRunning = false;
    }

    /// <summary>A second without drifting: the chain is committed unless the car drifts on at speed.</summary>
    public void HideDriftingNowText()
    {
        _chainTimer = null;
        var car = CarNow();
        bool stillDrifting = car != null && car.DriftingNow && car.Speed >= CHAIN_COMMIT_SPEED;
        if (!stillDrifting && SessionController.instance is not { gameHasEnded: true })
        {
            DriftingNowText?.GameObject.SetActive(false);
            if (driftingNowCounter != 1)
            {
                recordedDriftCounter += recordedDriftNow;
                if (DriftCounterText != null) DriftCounterText.Text = recordedDriftCounter.ToString();
                if (SessionController.instance is { } s) s.driftPoint = recordedDriftCounter;
                ResetChain();
            }
        }
        isHideTextNowCoroutingRunning = false;
    }

    /// <summary>Drops the chain now being drifted (game over: a chain still open adds nothing).</summary>
    public void DropOpenChain()
    {
        CancelChainEndTimer();
        ResetChain();
        DriftingNowText?.GameObject.SetActive(false);
    }

    private void ResetChain()
    {
        driftingNowCounter = 1;
        recordedDriftNow = 0;
        _driftTime = 0;
    }

    // --- distance -------------------------------------------------------------------------------------------

    /// <summary>Forget where the car was (it was reset or teleported: that jump is not travel).</summary>
    public void ForgetPosition() => _havePosition = false;

    private void CountDistance(VehicleController car, float dt)
    {
        var p = car.Transform.Position;
        var ground = new System.Numerics.Vector2(p.X, p.Z);
        if (!_havePosition) { _lastGround = ground; lastPlayerPosition = p.Z; _havePosition = true; return; }
        float delta = System.Numerics.Vector2.Distance(ground, _lastGround);
        _lastGround = ground;
        lastPlayerPosition = p.Z;
        // a jump the car's own speed cannot explain is a reset or a teleport
        float speed = car.Rigidbody?.Velocity.Length() ?? 0f;
        float plausible = speed * MathF.Max(dt, Host.Time.FixedDeltaTime) * 2f + 0.5f;
        if (!float.IsFinite(delta) || delta > plausible) { DeltaOfPlayerPosition = 0; return; }
        DeltaOfPlayerPosition = delta;
        AddDistance(delta);
    }

    [NotCopied] private System.Numerics.Vector2 _lastGround;

    /// <summary>Adds <paramref name="worldUnits"/> of travel over the ground.</summary>
    public void AddDistance(float worldUnits)
    {
        if (!(worldUnits > 0) || !float.IsFinite(worldUnits)) return;
        totalDistanceCounter += worldUnits * distanceCounterCoeffecient;
        int shown = (int)Math.Round(totalDistanceCounter, MidpointRounding.ToEven);
        if (shown != _shownDistance && DistanceCounterText != null) { _shownDistance = shown; DistanceCounterText.Text = shown.ToString(); }
    }

    private void ShowSpeed(VehicleController car, float v)
    {
        if (_maxSpeed < 0) _maxSpeed = MathF.Max(1f, car.MaxSpeed);
        if (SpeedSlider != null) SpeedSlider.Fill = v / _maxSpeed;
        int kmh = (int)MathF.Round(v);
        if (kmh != _shownSpeed && SpeedText != null) { _shownSpeed = kmh; SpeedText.Text = kmh.ToString(); }
    }

    // --- near misses and health -------------------------------------------------------------------------------

    /// <summary>A near miss: 100 points and the floating +100.</summary>
    public void nearMissDetected()
    {
        if (SessionController.instance is { gameHasEnded: true } or { ExitTaken: not SessionController.Exit.None }) return; // the results are fixed
        totalNearMissCounter += scorePerNearMiss;
        if (NearMissCounterText != null) NearMissCounterText.Text = totalNearMissCounter.ToString();
        try { ShowNearMissMarker?.Invoke(scorePerNearMiss); }
        catch (Exception e) { Log.Warning($"near-miss marker could not be shown: {e.Message}"); }
    }

    /// <summary>The health bar shows the hits left.</summary>
    public void CalculateHealth()
    {
        if (HealthSlider != null && SessionController.instance is { } s)
            HealthSlider.Fill = s.playerHealth / (float)GameConstants.MAX_NUMBER_OF_HITS;
    }
}
