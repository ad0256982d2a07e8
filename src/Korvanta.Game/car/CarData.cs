using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Car;

/// <summary>
/// The car catalogue and everything the game knows about the player's current car: which car is selected, whether
/// it is owned, its price, its four upgrade levels and the figures they give, the driving mode, the customisation
/// record, and the live car of the current scene. The only place that turns a car tag into per-car preference keys
/// for these values. One copy lives for the whole process.
/// </summary>
public partial class CarData : PersistentService<CarData>
{
    // ---- hooks the rest of the game points at its own services ----

    /// <summary>Loads a car template by resource path ("LocalCars/" + tag).</summary>
    public static Func<string, GameObject?> TemplateLoader = CarTemplates.Load;
    /// <summary>Frees a template that is no longer needed.</summary>
    public static Action<GameObject> TemplateReleaser = CarTemplates.Release;
    /// <summary>The ordered list of car tags of the catalogue.</summary>
    public static Func<IReadOnlyList<string>> CatalogueProvider = () => CarTemplates.CatalogueTags;
    /// <summary>True while the player drives alone (the player profile answers once it exists).</summary>
    public static Func<bool> IsSinglePlayer = () => true;
    /// <summary>
    /// Creates a car through the room service: template name, position, rotation, interest group, instantiation data.
    /// Null while no room service is connected; a car is then created locally.
    /// </summary>
    public static Func<string, Vector3, Quaternion, int, object[], GameObject?>? NetworkInstantiate;

    public const string LOCAL_CARS_PATH = "LocalCars/";
    /// <summary>The cars every player owns from the first launch: indexes 0 to this number minus one.</summary>
    public const int STARTER_CARS = 5;

    // ---- catalogue ----

    /// <summary>The car tags, in catalogue order.</summary>
    public List<string> carTags = new();
    /// <summary>Loaded templates, one slot per car tag; empty until first needed, emptied on release.</summary>
    [NotCopied] public List<GameObject?> playerCarsPrefab = new();

    // ---- current car ----

    public int currentCarIndex = -1;
    public int carPrice;
    /// <summary>1 not owned, 0 owned.</summary>
    public int carIsLocked = 1;
    public int motorUpgradeLevel, nitrosUpgradeLevel, brakesUpgradeLevel, suspensionUpgradeLevel;
    public int calculatedTopSpeed = -1, calculatedEngineTorque, calculatedBreakTorque, calculatedAntiRoll;
    public GameObject? currentCar;
    public VehicleController? currentCarController;
    public CarParametersInitializer? currentCarParametersInitializer;
    public CarInitialProperties? currentCarInitialProperties;
    public ExplosionWheel? currentExplosionWheel;
    /// <summary>The driving mode held in memory (0 to 3).</summary>
    public int selectedDriftType;
    /// <summary>Gate of the in-place reset: false for one second after a reset.</summary>
    public bool shoudRespawnNow = true;

    // ---- start-up ----

    protected override void OnCreated()
    {
        try
        {
            carTags = new List<string>(CatalogueProvider() ?? Array.Empty<string>());
        }
        catch (Exception e)
        {
            Log.Error($"car catalogue could not be read: {e.Message}");
            carTags = new List<string>();
        }
        if (carTags.Count == 0) Log.Error("car catalogue is empty");

        PreferencesUtility.appLaunched();
        if (PreferencesUtility.getAppLaunchCounter() == 1)
            for (int i = 0; i < STARTER_CARS && i < carTags.Count; i++) PreferencesUtility.setCarLock(carTags[i], 0);

        playerCarsPrefab = new List<GameObject?>(new GameObject?[carTags.Count]);

        int stored = PreferencesUtility.getSelectedCarIndex();
        if (stored < 0 || stored >= carTags.Count)
        {
            if (carTags.Count > 0) Log.Warning($"stored car index {stored} is not in the catalogue; car 0 is shown");
            stored = 0;
        }
        CurrentCarIndex = stored;
        currentCarInitialProperties = CurrentTemplate?.GetComponent<CarInitialProperties>();
        if (currentCarInitialProperties != null) calculateCarPrice(currentCarInitialProperties);

        // The chosen driving mode is kept between runs: apply it now so every car created from here on uses it.
        initializeDriftType();
    }

    // ---- catalogue and selection ----

    /// <summary>Number of cars in the catalogue.</summary>
    public int CarsCount => carTags.Count;

    /// <summary>Tag of the current car, or "" when no car is current.</summary>
    public string CurrentCarTag => currentCarIndex >= 0 && currentCarIndex < carTags.Count ? carTags[currentCarIndex] : "";

    /// <summary>Template of the current car (loaded on first use), or null.</summary>
    public GameObject? CurrentTemplate => GetTemplate(currentCarIndex);

    /// <summary>Index of the current car; setting it loads its template if it is not loaded yet.</summary>
    public int CurrentCarIndex
    {
        get => currentCarIndex;
        set
        {
            currentCarIndex = value;
            GetTemplate(value);
        }
    }

    /// <summary>The template in slot <paramref name="index"/>, loading it from "LocalCars/" + tag when the slot is empty.</summary>
    public GameObject? GetTemplate(int index)
    {
        if (index < 0 || index >= carTags.Count) return null;
        while (playerCarsPrefab.Count < carTags.Count) playerCarsPrefab.Add(null);
        var slot = playerCarsPrefab[index];
        if (slot != null && !slot.IsDestroyed) return slot;
        GameObject? loaded = null;
        try { loaded = TemplateLoader(LOCAL_CARS_PATH + carTags[index]); }
        catch (Exception e) { Log.Error($"car template {carTags[index]} could not be loaded: {e.Message}"); }
        if (loaded == null) Log.Error($"car template \"{LOCAL_CARS_PATH}{carTags[index]}\" is missing");
        playerCarsPrefab[index] = loaded;
        return loaded;
    }

    /// <summary>Stores the current car index as the selected car (the play button).</summary>
    public void saveCurrentCarIndex() => PreferencesUtility.setSelectedCarIndex(currentCarIndex);

    /// <summary>The live car of the current scene (the chase camera follows it).</summary>
    public GameObject? getCurrentCarObject => currentCar;

    /// <summary>The current car's controller.</summary>
    public VehicleController? CarPhysicsController => currentCarController;

    /// <summary>Takes the controller, the initial properties and the wheel-loss component of the current car's template.</summary>
    public void UseCurrentTemplate()
    {
        var template = CurrentTemplate;
        currentCarController = template?.GetComponent<VehicleController>();
        currentCarInitialProperties = template?.GetComponent<CarInitialProperties>();
        currentExplosionWheel = template?.GetComponent<ExplosionWheel>();
        if (template == null) Log.Error($"car {currentCarIndex} has no template: its figures cannot be calculated");
    }

    // ---- prices ----

    public int CarPrice => carPrice;

    /// <summary>Half the price, truncated.</summary>
    public int CarSellPrice => (int)(GameConstants.SELL_CAR_FACTOR * (float)carPrice);

    /// <summary>
    /// Recomputes entries 0 to 2 of the four upgrade price lists from the purchase price and scrambles every price,
    /// once per template object; then takes the purchase price as the current car's price.
    /// </summary>
    public void calculateCarPrice(CarInitialProperties? p)
    {
        if (p == null) { Log.Error("price calculation without car properties"); return; }
        if (!p.isPriceEncrypted)
        {
            int price = p.defaultCarPrice;
            FillPrices(p.motorUpgradePrices, GameConstants.MOTOR_UPGRADE_LEVEL_PRICE_MULTIPLIER, price);
            FillPrices(p.brakeUpgradePrices, GameConstants.BRAKE_UPGRADE_LEVEL_PRICE_MULTIPLIER, price);
            FillPrices(p.nitrosUpgradePrices, GameConstants.NITROUS_UPGRADE_LEVEL_PRICE_MULTIPLIER, price);
            FillPrices(p.suspensionUpgradePrices, GameConstants.SUSPENSION_UPGRADE_LEVEL_PRICE_MULTIPLIER, price);
            p.defaultCarPrice = Cryptor.encrypt(p.defaultCarPrice);
            Scramble(p.motorUpgradePrices);
            Scramble(p.brakeUpgradePrices);
            Scramble(p.nitrosUpgradePrices);
            Scramble(p.suspensionUpgradePrices);
            p.isPriceEncrypted = true;
        }
        carPrice = p.DefaultCarPrice;
    }

    /// <summary>Price of upgrade level <paramref name="level"/> + 1 of a kind: round((0.02 L + multiplier) × price), single precision, halves to even.</summary>
    public static int UpgradePrice(int level, float multiplier, int carPrice)
    {
        float factor = 0.02f * level + multiplier;
        float value = factor * carPrice;
        return (int)MathF.Round(value);
    }

    private static void FillPrices(List<int> list, float multiplier, int price)
    {
        for (int level = 0; level < 3; level++)
        {
            int value = UpgradePrice(level, multiplier, price);
            if (level < list.Count) list[level] = value; else list.Add(value);
        }
    }

    private static void Scramble(List<int> list)
    {
        for (int i = 0; i < list.Count; i++) list[i] = Cryptor.encrypt(list[i]);
    }

    private int NextPrice(List<int>? list, int level)
    {
        var p = currentCarInitialProperties;
        if (p == null || list == null || level < 0 || level >= list.Count) return 0;
        return p.isPriceEncrypted ? Cryptor.decrypt(list[level]) : list[level];
    }

    public int CalculatedNextMotorUpgradePrice => NextPrice(currentCarInitialProperties?.motorUpgradePrices, motorUpgradeLevel);
    public int CalculatedNextNitrosUpgradePrice => NextPrice(currentCarInitialProperties?.nitrosUpgradePrices, nitrosUpgradeLevel);
    public int CalculatedNextBrakeUpgradePrice => NextPrice(currentCarInitialProperties?.brakeUpgradePrices, brakesUpgradeLevel);
    public int CalculatedNextSuspensionUpgradePrice => NextPrice(currentCarInitialProperties?.suspensionUpgradePrices, suspensionUpgradeLevel);

    // ---- ownership ----

    /// <summary>True while the current car is not owned; setting it stores the state.</summary>
    public bool CarIsLocked
    {
        get => carIsLocked != 0;
        set
        {
            carIsLocked = value ? 1 : 0;
            if (CurrentCarTag.Length > 0) PreferencesUtility.setCarLock(CurrentCarTag, carIsLocked);
        }
    }

    /// <summary>Reads the lock state of the current car and stores it again (which moves an old plain-key state onto the scrambled key).</summary>
    public void calculateIsCarLocked()
    {
        if (CurrentCarTag.Length == 0) return;
        CarIsLocked = PreferencesUtility.isCarLocked(CurrentCarTag) != 0;
    }

    /// <summary>Marks every car of the catalogue as owned.</summary>
    public void OpenAllCars()
    {
        foreach (var tag in carTags) PreferencesUtility.setCarLock(tag, 0);
        if (CurrentCarTag.Length > 0) carIsLocked = 0;
    }

    // ---- upgrades and figures ----

    public int MotorUpgradeLevel
    {
        get => motorUpgradeLevel;
        set { motorUpgradeLevel = value; if (CurrentCarTag.Length > 0) PreferencesUtility.setMotorUpgradeLevelForCar(CurrentCarTag, value); calculateCarSpecs(); }
    }

    public int NitrosUpgradeLevel
    {
        get => nitrosUpgradeLevel;
        set { nitrosUpgradeLevel = value; if (CurrentCarTag.Length > 0) PreferencesUtility.setNitrosUpgradeLevelForCar(CurrentCarTag, value); calculateCarSpecs(); }
    }

    public int BrakesUpgradeLevel
    {
        get => brakesUpgradeLevel;
        set { brakesUpgradeLevel = value; if (CurrentCarTag.Length > 0) PreferencesUtility.setBrakeUpgradeLevelForCar(CurrentCarTag, value); calculateCarSpecs(); }
    }

    public int SuspensionUpgradeLevel
    {
        get => suspensionUpgradeLevel;
        set { suspensionUpgradeLevel = value; if (CurrentCarTag.Length > 0) PreferencesUtility.setSuspensionUpgradeLevelForCar(CurrentCarTag, value); calculateCarSpecs(); }
    }

    public int CalculatedTopSpeed => calculatedTopSpeed;
    public int CalculatedEngineTorque => calculatedEngineTorque;
    public int CalculatedBrakeTorque => calculatedBreakTorque;
    public int CalculatedAntiRoll => calculatedAntiRoll;

    /// <summary>The figures of the current car: the controller's base figures plus what each upgrade level adds.</summary>
    public void calculateCarSpecs()
    {
        var c = currentCarController;
        var p = currentCarInitialProperties;
        if (c == null || p == null) return;
        calculatedTopSpeed = (int)BaseMaxSpeed(c) + motorUpgradeLevel * p.initialMotorUpgradeImpact;
        calculatedEngineTorque = (int)BaseEngineTorque(c) + nitrosUpgradeLevel * p.initialNitrosUpgradeImpact;
        calculatedBreakTorque = (int)BaseBrakeTorque(c) + brakesUpgradeLevel * p.initialBrakeUpgradeImpact;
        calculatedAntiRoll = (int)BaseRearAntiRoll(c) + suspensionUpgradeLevel * p.initialSuspensionUpgradeImpact;
    }

    /// <summary>Reads the four upgrade levels of the current car (engine, nitrous, brakes, suspension) and recalculates the figures.</summary>
    public void calculateMechanicUpgradeLevels()
    {
        var tag = CurrentCarTag;
        if (tag.Length == 0) return;
        MotorUpgradeLevel = PreferencesUtility.getMotorUpgradeLevelForCar(tag);
        NitrosUpgradeLevel = PreferencesUtility.getNitrosUpgradeLevelForCar(tag);
        BrakesUpgradeLevel = PreferencesUtility.getBrakeUpgradeLevelForCar(tag);
        SuspensionUpgradeLevel = PreferencesUtility.getSuspensionUpgradeLevelForCar(tag);
    }

    /// <summary>Price, upgrade levels, customisation record and lock state of the current car.</summary>
    public void calculateAll()
    {
        calculateCarPrice(currentCarInitialProperties);
        calculateMechanicUpgradeLevels();
        calculateCarAppearanceCustomizations();
        calculateIsCarLocked();
    }

    // ---- the live car ----

    /// <summary>Makes <paramref name="displayCar"/>, freshly copied from the current template, the current car of the garage.</summary>
    public void selectCarForDisplay(GameObject? displayCar)
    {
        if (displayCar == null) { Log.Error("selectCarForDisplay without a car"); return; }
        if (currentCarIndex < 0 || currentCarIndex >= carTags.Count) CurrentCarIndex = 0;
        UseCurrentTemplate();

        if (currentCar != null && currentCar != displayCar && !currentCar.IsDestroyed) currentCar.SetActive(false);
        currentCar = displayCar;
        currentCarParametersInitializer = displayCar.GetComponent<CarParametersInitializer>();
        currentExplosionWheel = displayCar.GetComponent<ExplosionWheel>();

        calculateAll();

        // The copy of an inactive template starts inactive: wake it before dressing it, so its parts are found.
        displayCar.SetActive(true);
        if (currentCarParametersInitializer != null) currentCarParametersInitializer.InitializeForDisplay();
        else Log.Error($"display car '{displayCar.Name}' has no CarParametersInitializer");
        FreezeOnTurntable(displayCar);
    }

    /// <summary>Creates the player's car for driving at <paramref name="spawn"/> and dresses and tunes it.</summary>
    public GameObject? instantiateCarForGamePlay(Transform? spawn)
    {
        if (currentCarIndex < 0 || currentCarIndex >= carTags.Count) CurrentCarIndex = 0;
        var template = CurrentTemplate;
        if (template == null) { Log.Error("no car template to drive"); return null; }
        UseCurrentTemplate();
        currentCarParametersInitializer = template.GetComponent<CarParametersInitializer>();

        calculateMechanicUpgradeLevels();
        calculateCarAppearanceCustomizations();

        var position = spawn?.Position ?? Vector3.Zero;
        var rotation = spawn?.Rotation ?? Quaternion.Identity;
        GameObject? car = null;
        if (!IsSinglePlayer())
        {
            var json = getCustomizationsJSON();
            if (NetworkInstantiate == null) Log.Error("no room service to create the car through; the car is created locally");
            else
            {
                try { car = NetworkInstantiate(template.Name, position, rotation, 0, new object[] { json }); }
                catch (Exception e) { Log.Error($"networked car creation failed: {e.Message}"); }
                if (car == null) Log.Error("the room service did not create the car; the car is created locally");
            }
        }
        car ??= GameObject.Instantiate(template, position, rotation);

        currentCar = car;
        currentCarController = car.GetComponent<VehicleController>();
        currentCarInitialProperties = template.GetComponent<CarInitialProperties>();
        currentCarParametersInitializer = car.GetComponent<CarParametersInitializer>();
        currentExplosionWheel = car.GetComponent<ExplosionWheel>();

        if (!car.ActiveSelf) car.SetActive(true);
        if (currentCarParametersInitializer != null) currentCarParametersInitializer.InitializeForLocalPlayerGamePlay();
        else Log.Error($"car '{car.Name}' has no CarParametersInitializer");
        return car;
    }

    /// <summary>Releases every loaded template except the current car's; they load again when needed.</summary>
    public void emptyPlayerCarsPrefab()
    {
        for (int i = 0; i < playerCarsPrefab.Count; i++)
        {
            if (i == currentCarIndex || playerCarsPrefab[i] == null) continue;
            var t = playerCarsPrefab[i]!;
            playerCarsPrefab[i] = null;
            try { TemplateReleaser(t); }
            catch (Exception e) { Log.Error($"releasing car template {t.Name} failed: {e.Message}"); }
        }
    }

    // ---- resets ----

    /// <summary>In-place reset of the driven car (upright, lifted 3 units); at most once per second.</summary>
    public void ResetCar()
    {
        if (!shoudRespawnNow) return;
        if (currentCarController == null || currentCar == null || currentCar.IsDestroyed) { Log.Warning("ResetCar: no car is driven"); return; }
        shoudRespawnNow = false;
        currentCarController.ResetCarPlay();
        Invoke(() => shoudRespawnNow = true, 1f);
    }

    /// <summary>
    /// Puts the driven car on a random one of the session's first seven start points (the controller's start points),
    /// held still for 0.2 s at its new place.
    /// </summary>
    public void ResetCarPlayerToStartPoint()
    {
        var c = currentCarController;
        if (c == null || c.IsDestroyed) { Log.Warning("ResetCarPlayerToStartPoint: no car is driven"); return; }
        var body = c.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.IsKinematic = true;
            Invoke(() => { if (!body.IsDestroyed) body.IsKinematic = false; }, 0.2f);
        }
        c.ResetCarPlayToStartPoint();
    }

    // ---- driving modes ----

    public int SelectedDriftTypeGet => selectedDriftType;

    /// <summary>Sets the driving mode, applies it to the controller's global settings and stores it.</summary>
    public void SetDriftType(int mode)
    {
        selectedDriftType = mode;
        ApplyDriftType(mode);
        PreferencesUtility.SetDriftType(mode);
    }

    /// <summary>Reads the stored mode into memory and applies it. A stored value outside 1 to 3 is mode 0.</summary>
    public void initializeDriftType()
    {
        int stored = PreferencesUtility.GetDriftType();
        selectedDriftType = stored is >= 1 and <= 3 ? stored : 0;
        ApplyDriftType(stored);
    }

    /// <summary>Behaviour type and maximum angular velocity of a driving mode.</summary>
    public static (int behaviourType, float maxAngularVelocity) DriftTypeSettings(int mode) => mode switch
    {
        1 => (7, 20f),
        2 => (1, 6f),
        3 => (6, 8f),
        _ => (4, 1.3f),
    };

    private static void ApplyDriftType(int mode)
    {
        var (behaviour, angular) = DriftTypeSettings(mode);
        SetGlobalBehaviour(behaviour, angular);
    }
}
