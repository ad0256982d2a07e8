/*
 * Tests the car catalogue: ownership, prices, upgrades, driving modes, template loading, and the
 * making of display and driving cars. CarWorld, which other tests use too, replaces the static
 * hooks of CarData with small templates built in memory and puts them back on Dispose.
 * StartCarData plays a launch: calling it twice in one world gives a second launch on the same
 * preferences. To switch cars, tests set CurrentCarIndex, call UseCurrentTemplate to take up that
 * car's template, and then calculateAll to load its record and prices.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Storage;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Car;

/// <summary>One small car model for the catalogue tests.</summary>
public sealed record TestCar(string Tag, int Price = 10000, float MaxSpeed = 200, float EngineTorque = 3000, float BrakeTorque = 2000,
    float RearAntiRoll = 5000, int Parts = 5, bool Glass = true, bool Wheels = true, int MotorImpact = 30);

/// <summary>
/// A fresh game host, an empty preferences store and a catalogue of small templates built here, handed to the car
/// catalogue through its loader hooks. Counts how often each template is loaded.
/// </summary>
public sealed class CarWorld : IDisposable
{
    /// <summary>
    /// Owned by this object and disposed last, after the static state has been put back.
    /// </summary>
    public readonly GameHost Host;
    /// <summary>
    /// Gives tests direct access to raw keys. If the constructor was handed a store of another
    /// type, this is a separate empty store and the preferences use the one handed in.
    /// </summary>
    public readonly MemoryPreferencesStore Store;
    /// <summary>
    /// Keyed by tag without the path prefix. Attempts that find no template are counted as well.
    /// </summary>
    public readonly Dictionary<string, int> Loads = new();
    public readonly List<GameObject> Released = new();
    /// <summary>
    /// Holds specifications, not built objects, so a repeated load builds a fresh template just as
    /// loading it again from disk would.
    /// </summary>
    private readonly Dictionary<string, TestCar> _cars;
    // The hooks as the game has them, put back when the test ends so later tests see the real catalogue.
    private readonly Func<string, GameObject?> _loader = CarData.TemplateLoader;
    private readonly Action<GameObject> _releaser = CarData.TemplateReleaser;
    private readonly Func<IReadOnlyList<string>> _catalogue = CarData.CatalogueProvider;
    private readonly Func<bool> _singlePlayer = CarData.IsSinglePlayer;
    private readonly Func<string, System.Numerics.Vector3, Quaternion, int, object[], GameObject?>? _network = CarData.NetworkInstantiate;
    /// <summary>
    /// Keeps the settings object itself. The constructor swaps in a new one, so putting this back
    /// also restores its values, whatever the test did.
    /// </summary>
    private readonly VehicleGlobalSettings _settings = VehicleGlobalSettings.Instance;

    /// <summary>
    /// Indexed by part number: body, door, hood, roof and trunk, then two more. Build takes one
    /// colour per part, so a TestCar with more than seven parts would run past the end.
    /// </summary>
    public static readonly Color[] PartColors =
    {
        new(0.8f, 0.1f, 0.1f), new(0.1f, 0.6f, 0.2f), new(0.2f, 0.3f, 0.9f), new(0.9f, 0.8f, 0.1f), new(0.5f, 0.2f, 0.6f),
        new(0.3f, 0.3f, 0.3f), new(0.7f, 0.7f, 0.7f),
    };
    public static readonly Color GlassTint = new(0.1f, 0.2f, 0.3f, 0.5f);

    /// <summary>
    /// The field initializers have already saved the hooks when this body runs. The hooks are
    /// replaced before any CarData starts, since it reads the catalogue through them.
    /// </summary>
    public CarWorld(IPreferencesStore? store = null, params TestCar[] cars)
    {
        CarData.ResetInstance();
        Log.EchoToConsole = false;
        Host = new GameHost();
        Store = store as MemoryPreferencesStore ?? new MemoryPreferencesStore();
        PreferencesUtility.Store = store ?? Store;
        if (cars.Length == 0) cars = DefaultCatalogue();
        // The order of the cars becomes their index in the catalogue. ToDictionary throws if two
        // cars share a tag.
        _cars = cars.ToDictionary(c => c.Tag);
        var tags = cars.Select(c => c.Tag).ToArray();
        CarData.CatalogueProvider = () => tags;
        CarData.TemplateLoader = path =>
        {
            // Accepts the tag with or without the local path in front, so counting and lookup use
            // one key.
            var tag = path.StartsWith(CarData.LOCAL_CARS_PATH) ? path[CarData.LOCAL_CARS_PATH.Length..] : path;
            Loads[tag] = Loads.GetValueOrDefault(tag) + 1;
            // Null for an unknown tag, which is how a test gets a catalogue entry whose template
            // is missing.
            return _cars.TryGetValue(tag, out var spec) ? Build(spec) : null;
        };
        // Notes the template before destroying it, so a test can still compare references
        // afterwards.
        CarData.TemplateReleaser = t => { Released.Add(t); GameObject.Destroy(t); };
        CarData.IsSinglePlayer = () => true;
        CarData.NetworkInstantiate = null;
        VehicleGlobalSettings.Instance = new VehicleGlobalSettings();
    }

    /// <summary>
    /// The order matters, because tests address cars by index. The first five are the ones given
    /// away at first launch; index 1 has two parts and no glass, index 2 seven parts, index 3 no
    /// wheel customization, and 5 and 6 have to be bought.
    /// </summary>
    public static TestCar[] DefaultCatalogue() => new[]
    {
        new TestCar("CAR_Starter0"), new TestCar("CAR_Starter1", Parts: 2, Glass: false), new TestCar("CAR_Starter2", Parts: 7),
        new TestCar("CAR_Starter3", Wheels: false), new TestCar("CAR_Starter4"),
        new TestCar("CAR_Buy5", Price: 100000), new TestCar("CAR_Buy6", Price: 25001),
    };

    /// <summary>Starts the car catalogue as the boot does.</summary>
    public CarData StartCarData()
    {
        // Drops the running instance but leaves preferences and hooks alone, so what the new one
        // knows about earlier play comes from the store.
        CarData.ResetInstance();
        var go = new GameObject("CarData");
        return go.AddComponent<CarData>();
    }

    /// <summary>The catalogue started with car <paramref name="index"/> current and its whole record loaded.</summary>
    public CarData StartOn(int index)
    {
        var data = StartCarData();
        // The index comes first because the next two calls work on whichever car is current.
        data.CurrentCarIndex = index;
        data.UseCurrentTemplate();
        data.calculateAll();
        return data;
    }

    /// <summary>
    /// Builds a template with what the catalogue reads: price and upgrade data, base figures, and
    /// paintable parts. It has no wheels or texts, which keeps loading quick.
    /// </summary>
    public static GameObject Build(TestCar spec)
    {
        var root = new GameObject(spec.Tag) { Tag = spec.Tag };
        // Switched off before the components are added, so the template itself stays out of play;
        // copies are activated when they are needed.
        root.SetActive(false);
        GameObject.DontDestroyOnLoad(root);
        var props = root.AddComponent<CarInitialProperties>();
        props.defaultCarPrice = spec.Price;
        props.hasWheelCustomization = spec.Wheels;
        props.initialMotorUpgradeImpact = spec.MotorImpact;
        var controller = root.AddComponent<VehicleController>();
        SetBaseFigures(controller, spec);
        var init = root.AddComponent<CarParametersInitializer>();
        // Templates keep the dresser switched off: only the garage display switches it on.
        init.Enabled = false;
        for (int i = 0; i < spec.Parts; i++)
        {
            var part = new GameObject("part" + i, root);
            // A new material for each part of each build, so painting one part cannot recolour
            // another part or another template.
            part.AddComponent<MeshRenderer>().Material = new Material { Name = "paint" + i, Color = PartColors[i] };
            init.colorableObjects.Add(part);
        }
        // Without glass the field is left unset, and the catalogue then keeps the glass colour it
        // had before.
        if (spec.Glass)
        {
            var glass = new GameObject("glass", root);
            glass.AddComponent<MeshRenderer>().Material = new Material { Name = "glass", Color = GlassTint, Transparent = true };
            init.colorableGlass = glass;
        }
        return root;
    }

    /// <summary>
    /// Sets the four base figures that upgrades are added to; they must never be raised on the
    /// template itself.
    /// </summary>
    public static void SetBaseFigures(VehicleController c, TestCar spec)
    {
        c.MaxSpeed = spec.MaxSpeed;
        c.EngineTorque = spec.EngineTorque;
        c.BrakeTorque = spec.BrakeTorque;
        c.AntiRollRearHorizontal = spec.RearAntiRoll;
    }

    /// <summary>
    /// The hooks go back before the instance is reset, so a CarData started later reads the real
    /// catalogue. A new empty store takes the place of this world's, so its preferences cannot leak
    /// into the next test.
    /// </summary>
    public void Dispose()
    {
        CarData.TemplateLoader = _loader;
        CarData.TemplateReleaser = _releaser;
        CarData.CatalogueProvider = _catalogue;
        CarData.IsSinglePlayer = _singlePlayer;
        CarData.NetworkInstantiate = _network;
        VehicleGlobalSettings.Instance = _settings;
        CarData.ResetInstance();
        PreferencesUtility.Store = new MemoryPreferencesStore();
        Host.Dispose();
    }
}

public class CarDataTests
{
    [Fact]
    public void First_launch_owns_the_five_starters_and_a_second_launch_changes_nothing()
    {
        using var w = new CarWorld();
        var data = w.StartCarData();
        var tags = data.carTags;
        // The lock state is 0 for an owned car and 1 for a locked one, so indexes 0 to 4 must read
        // 0 and the rest 1.
        for (int i = 0; i < tags.Count; i++)
            Assert.Equal(i < 5 ? 0 : 1, PreferencesUtility.isCarLocked(tags[i]));

        // The player sells a starter car; the next launch must not hand it back.
        data.CarIsLocked = true;
        // Runs on the same store. Car 0 was just locked again, and a launch that repeated the gift
        // would turn it back to 0.
        w.StartCarData();
        Assert.Equal(1, PreferencesUtility.isCarLocked(tags[0]));
        Assert.Equal(0, PreferencesUtility.isCarLocked(tags[1]));
        Assert.Equal(1, PreferencesUtility.isCarLocked(tags[5]));
    }

    [Fact]
    public void A_car_never_bought_reads_locked_and_costs_its_template_price()
    {
        using var w = new CarWorld();
        var data = w.StartCarData();
        // Car 5 lies outside the starters and costs 100000, so it must read as locked and sell for
        // half, 50000.
        data.CurrentCarIndex = 5;
        data.UseCurrentTemplate();
        data.calculateAll();
        Assert.True(data.CarIsLocked);
        Assert.Equal(100000, data.CarPrice);
        Assert.Equal(50000, data.CarSellPrice);
    }

    [Fact]
    public void An_old_plain_ownership_key_is_moved_onto_the_scrambled_key()
    {
        using var w = new CarWorld();
        var data = w.StartCarData();
        // Written straight to the store under the unscrambled key, as an old save would have it.
        // Loading the car's record has to find it and carry the value over.
        w.Store.SetInt("CAR_Buy6" + PreferencesUtility.CAR_LOCK_STATE, 0);
        data.CurrentCarIndex = 6;
        data.UseCurrentTemplate();
        data.calculateAll();
        Assert.False(data.CarIsLocked);
        // The fallback of 1 means that a missing scrambled key would read as locked and fail the
        // test.
        Assert.Equal(0, w.Store.GetInt(Cryptor.encrypt("CAR_Buy6" + PreferencesUtility.CAR_LOCK_STATE), 1));
    }

    [Theory]
    [InlineData(100000, new[] { 6000, 8000, 10000 }, new[] { 3000, 5000, 7000 }, new[] { 1000, 3000, 5000 }, new[] { 5000, 7000, 9000 })]
    [InlineData(25000, new[] { 1500, 2000, 2500 }, new[] { 750, 1250, 1750 }, new[] { 250, 750, 1250 }, new[] { 1250, 1750, 2250 })]
    [InlineData(0, new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, new[] { 0, 0, 0 })]
    // Single precision: exact halves go to the even neighbour (4.5 to 4, 1.5 to 2, 10.5 to 10), while 0.02 + 0.03 lands
    // just under 0.05, so 150 coins give 7.4999995 and 7, not 8.
    [InlineData(150, new[] { 9, 12, 15 }, new[] { 4, 7, 10 }, new[] { 2, 4, 7 }, new[] { 8, 10, 14 })]
    public void Upgrade_prices_follow_the_car_price(int price, int[] motor, int[] nitro, int[] brake, int[] suspension)
    {
        // Four filler cars bring the catalogue to five, the number given away at first launch. The
        // first car, which is the current one after the start, carries the price under test.
        using var w = new CarWorld(null, new TestCar("CAR_A", Price: price), new TestCar("CAR_B"), new TestCar("CAR_C"), new TestCar("CAR_D"), new TestCar("CAR_E"));
        var data = w.StartCarData();
        var p = data.currentCarInitialProperties!;
        // The template is already scrambled after the start, so its raw price must be decrypted
        // before use.
        Assert.True(p.isPriceEncrypted);
        Assert.Equal(price, data.CarPrice);
        Assert.Equal(price, Cryptor.decrypt(p.defaultCarPrice));

        data.UseCurrentTemplate();
        for (int level = 0; level < 3; level++)
        {
            // Sets the level behind each price without going through the upper-case properties,
            // which also store it. At a car price of 100000, motor levels 0, 1 and 2 cost 6, 8 and
            // 10 percent: 6000, 8000 and 10000.
            data.motorUpgradeLevel = data.nitrosUpgradeLevel = data.brakesUpgradeLevel = data.suspensionUpgradeLevel = level;
            Assert.Equal(motor[level], data.CalculatedNextMotorUpgradePrice);
            Assert.Equal(nitro[level], data.CalculatedNextNitrosUpgradePrice);
            Assert.Equal(brake[level], data.CalculatedNextBrakeUpgradePrice);
            Assert.Equal(suspension[level], data.CalculatedNextSuspensionUpgradePrice);
            // Held scrambled in memory.
            Assert.Equal(motor[level], Cryptor.decrypt(p.motorUpgradePrices[level]));
        }

        // A second calculation on the same template must not scramble twice.
        data.calculateCarPrice(p);
        // The isPriceEncrypted flag marks a template whose prices are already scrambled. If it
        // were ignored, one decryption would no longer give back the price.
        Assert.Equal(price, data.CarPrice);
        Assert.Equal(motor[2], Cryptor.decrypt(p.motorUpgradePrices[2]));
    }

    [Theory]
    [InlineData(25001, 12500)]
    [InlineData(1999, 999)]
    [InlineData(0, 0)]
    public void Sell_price_is_half_truncated(int price, int sell)
    {
        using var w = new CarWorld(null, new TestCar("CAR_A", Price: price), new TestCar("CAR_B"), new TestCar("CAR_C"), new TestCar("CAR_D"), new TestCar("CAR_E"));
        var data = w.StartCarData();
        // The 1999 row tells truncation from rounding: half is 999.5, which must give 999, while
        // rounding would give 1000.
        Assert.Equal(sell, data.CarSellPrice);
    }

    [Fact]
    public void Each_upgrade_level_adds_its_impact_to_the_template_base_figures_and_is_stored()
    {
        using var w = new CarWorld(null, new TestCar("CAR_A", MaxSpeed: 210.9f, MotorImpact: 40), new TestCar("CAR_B"), new TestCar("CAR_C"), new TestCar("CAR_D"), new TestCar("CAR_E"));
        var data = w.StartCarData();
        data.UseCurrentTemplate();
        data.calculateMechanicUpgradeLevels();
        // The base of 210.9 is cut to 210, not rounded to 211.
        Assert.Equal(210, data.CalculatedTopSpeed);

        data.MotorUpgradeLevel = 2;
        int before = data.CalculatedTopSpeed;
        data.MotorUpgradeLevel = 3;
        Assert.Equal(before + 40, data.CalculatedTopSpeed);
        // Starts from the base again at each level: 210 + 120 = 330. Adding to the previous result
        // would give more, since level 2 was set first.
        Assert.Equal(210 + 3 * 40, data.CalculatedTopSpeed);

        data.NitrosUpgradeLevel = 1; data.BrakesUpgradeLevel = 2; data.SuspensionUpgradeLevel = 3;
        // Nitrous raises engine torque here. Build sets no impact for these three upgrades, so the
        // steps of 1000, 500 and 1000 per level come from the game's own code.
        Assert.Equal(3000 + 1000, data.CalculatedEngineTorque);
        Assert.Equal(2000 + 2 * 500, data.CalculatedBrakeTorque);
        Assert.Equal(5000 + 3 * 1000, data.CalculatedAntiRoll);
        // Read back through the preferences, which shows that the property setters store the level
        // without a separate save.
        Assert.Equal(3, PreferencesUtility.getMotorUpgradeLevelForCar("CAR_A"));
        Assert.Equal(3, PreferencesUtility.getSuspensionUpgradeLevelForCar("CAR_A"));

        // The template keeps its own base figures: upgrades never accumulate into it.
        Assert.Equal(210.9f, data.CurrentTemplate!.GetComponent<VehicleController>()!.MaxSpeed);
    }

    [Theory]
    [InlineData(0, 4, 1.3f)]
    [InlineData(1, 7, 20f)]
    [InlineData(2, 1, 6f)]
    [InlineData(3, 6, 8f)]
    [InlineData(4, 4, 1.3f)]
    [InlineData(-1, 4, 1.3f)]
    public void Driving_modes_set_the_global_behaviour(int mode, int behaviour, float angular)
    {
        using var w = new CarWorld();
        var data = w.StartCarData();
        // Modes 0 to 3 have their own settings; 4 and -1 fall back to those of mode 0. The number
        // is still stored and reported as given, not corrected to 0.
        data.SetDriftType(mode);
        Assert.Equal(behaviour, CarData.GlobalBehaviourType());
        Assert.Equal(angular, CarData.GlobalMaxAngularVelocity());
        Assert.Equal(mode, PreferencesUtility.GetDriftType());
        Assert.Equal(mode, data.SelectedDriftTypeGet);
    }

    [Fact]
    public void The_stored_mode_is_applied_at_the_next_launch()
    {
        using var w = new CarWorld();
        w.StartCarData().SetDriftType(2);
        var global = VehicleGlobalSettings.Instance;
        // Spoils the global value, so finding 6 afterwards proves that the launch applied the
        // stored mode.
        global.MaxAngularVelocity = 99f;

        var data = w.StartCarData();
        Assert.Equal(2, data.SelectedDriftTypeGet);
        Assert.Equal(1, CarData.GlobalBehaviourType());
        Assert.Equal(6f, CarData.GlobalMaxAngularVelocity());

        // At launch a stored mode outside the range is replaced by 0, whereas SetDriftType keeps
        // the number it is given.
        PreferencesUtility.SetDriftType(4);
        Assert.Equal(0, w.StartCarData().SelectedDriftTypeGet);
    }

    [Fact]
    public void Two_resets_within_a_second_reset_once()
    {
        using var w = new CarWorld();
        var data = w.StartCarData();
        var car = GameObject.Instantiate(data.CurrentTemplate!, new Vector3(5, 0, 5));
        car.SetActive(true);
        // Assigned by hand because the reset acts on the current car and its controller, which are
        // normally set when a car is made for play.
        data.currentCar = car;
        data.currentCarController = car.GetComponent<VehicleController>();

        data.ResetCar();
        float afterFirst = car.Transform.Position.Y;
        Assert.Equal(3f, afterFirst, 3);
        // Half a second after the first reset the second is ignored. The unchanged height also
        // shows that this bare copy does not fall, so height changes come from resets alone.
        w.Host.RunSeconds(0.5f);
        data.ResetCar();
        Assert.Equal(afterFirst, car.Transform.Position.Y, 3);

        // Now 1.1 seconds after the reset that counted, so the next one works and lifts the car by
        // another 3.
        w.Host.RunSeconds(0.6f);
        data.ResetCar();
        Assert.Equal(afterFirst + 3f, car.Transform.Position.Y, 3);
    }

    [Fact]
    public void Released_templates_load_again_with_fresh_price_lists()
    {
        using var w = new CarWorld();
        var data = w.StartCarData();
        data.CurrentCarIndex = 5;
        // Reading CurrentTemplate loads the template if its slot is empty; this is the first load
        // of car 5.
        var first = data.CurrentTemplate!;
        data.UseCurrentTemplate();
        data.calculateAll();
        data.CurrentCarIndex = 6;

        // The current index decides which slot survives: 6 stays filled while 5 and 0 are emptied.
        // Releasing the current car's template would pull it from under the code using it.
        data.emptyPlayerCarsPrefab();
        Assert.Contains(first, w.Released);
        Assert.Null(data.playerCarsPrefab[5]);
        Assert.NotNull(data.playerCarsPrefab[6]);
        Assert.Null(data.playerCarsPrefab[0]);

        data.CurrentCarIndex = 5;
        var again = data.CurrentTemplate!;
        Assert.NotSame(first, again);
        Assert.Equal(2, w.Loads["CAR_Buy5"]);
        // The flag lives on the template, so the rebuilt one starts unscrambled and must go
        // through the price calculation again before its prices can be read.
        Assert.False(again.GetComponent<CarInitialProperties>()!.isPriceEncrypted);
        data.UseCurrentTemplate();
        data.calculateAll();
        Assert.Equal(100000, data.CarPrice);
        Assert.Equal(6000, data.CalculatedNextMotorUpgradePrice);
    }

    [Fact]
    public void Open_all_cars_owns_every_car()
    {
        using var w = new CarWorld();
        var data = w.StartCarData();
        data.OpenAllCars();
        Assert.All(data.carTags, t => Assert.Equal(0, PreferencesUtility.isCarLocked(t)));
    }

    [Fact]
    public void A_stored_index_outside_the_catalogue_starts_on_car_0()
    {
        using var w = new CarWorld();
        // Written before the start. The catalogue has indexes 0 to 6, and 42 leads to car 0, not
        // to the nearest valid index.
        PreferencesUtility.setSelectedCarIndex(42);
        var data = w.StartCarData();
        Assert.Equal(0, data.CurrentCarIndex);
        Assert.NotNull(data.currentCarInitialProperties);
    }

    [Fact]
    public void A_missing_template_is_logged_and_play_goes_on()
    {
        using var w = new CarWorld();
        var data = w.StartCarData();
        // Added to the tag list alone, so the loader does not know it and returns null.
        data.carTags.Add("CAR_Missing");
        data.CurrentCarIndex = data.carTags.Count - 1;
        Assert.Null(data.CurrentTemplate);
        Assert.Null(data.instantiateCarForGamePlay(null));
        // No assertion follows: the test passes if these two calls get through a missing template
        // without throwing.
        data.UseCurrentTemplate();
        data.calculateAll();
    }
    /// <summary>
    /// The two copies come from one template, so the test can tell apart what belongs to the shown
    /// car, to the hidden one and to the template. Frames run after each selection to let the
    /// components start and dress the car.
    /// </summary>
    [Fact]
    public void Display_selection_makes_the_new_car_current_hides_the_old_one_and_dresses_it_alone()
    {
        using var w = new CarWorld();
        PreferencesUtility.SaveColorValue("CAR_Starter0", Color.Blue);
        var data = w.StartCarData();
        var first = GameObject.Instantiate(data.CurrentTemplate!);
        data.selectCarForDisplay(first);
        w.Host.RunFrames(1);
        var second = GameObject.Instantiate(data.CurrentTemplate!);
        data.selectCarForDisplay(second);
        w.Host.RunFrames(2);

        Assert.Same(second, data.getCurrentCarObject);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        Assert.Same(second.GetComponent<CarParametersInitializer>(), data.currentCarParametersInitializer);
        // While a car is on display this is the template's controller, not the copy's. For a
        // driving car it is the car's own.
        Assert.Same(data.CurrentTemplate!.GetComponent<VehicleController>(), data.CarPhysicsController);
        var paint = data.currentCarParametersInitializer!.colorableMaterials![0];
        Assert.Equal(Color.Blue, paint.Color);

        // Painting the shown car changes neither the template nor another copy.
        data.currentCarParametersInitializer.setBodyColors(Color.Green);
        // Green must reach the second car alone: the first keeps the stored blue and the template
        // its own first colour, which needs a separate material for each copy.
        Assert.Equal(Color.Green, second.FindChild("part0")!.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Equal(Color.Blue, first.FindChild("part0")!.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Equal(CarWorld.PartColors[0], data.CurrentTemplate!.FindChild("part0")!.GetComponent<MeshRenderer>()!.Material!.Color);
    }

    /// <summary>
    /// Three cases: single player, multiplayer without a connected service, and multiplayer with
    /// one. In the first two the hook stays null and the car must be copied locally.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void The_driving_car_is_created_locally_or_through_the_room_service(bool singlePlayer, bool serviceConnected)
    {
        using var w = new CarWorld();
        // The quotes in the name must be escaped when it goes into the customization JSON.
        PreferencesUtility.SetNamePlayer("Driver \"7\"");
        var data = w.StartCarData();
        data.MotorUpgradeLevel = 1;
        CarData.IsSinglePlayer = () => singlePlayer;
        var calls = new List<(string name, int group, object[] items)>();
        if (serviceConnected)
            CarData.NetworkInstantiate = (name, pos, rot, group, items) =>
            {
                // Stands in for the room service: it notes what was sent and returns a local copy,
                // since the caller expects a car back at once.
                calls.Add((name, group, items));
                return GameObject.Instantiate(data.CurrentTemplate!, pos, rot);
            };
        var spawn = new GameObject("spawn");
        spawn.Transform.Position = new Vector3(10, 1, -4);

        var car = data.instantiateCarForGamePlay(spawn.Transform)!;

        Assert.Same(car, data.currentCar);
        Assert.True(car.ActiveSelf);
        Assert.Equal(spawn.Transform.Position, car.Transform.Position);
        Assert.Equal("CAR_Starter0", car.Tag);
        var controller = car.GetComponent<VehicleController>()!;
        Assert.Same(controller, data.CarPhysicsController);
        // One motor level adds its impact of 30 to the base of 200, in the networked case as well.
        Assert.Equal(230f, controller.MaxSpeed);
        Assert.Equal(serviceConnected ? 1 : 0, calls.Count);
        if (serviceConnected)
        {
            Assert.Equal("CAR_Starter0", calls[0].name);
            Assert.Equal(0, calls[0].group);
            // The look travels as a single JSON string, which peers need to dress their copy of
            // the car.
            var text = Assert.IsType<string>(Assert.Single(calls[0].items));
            Assert.Equal(data.getCustomizationsJSON(), text);
        }
    }
}
