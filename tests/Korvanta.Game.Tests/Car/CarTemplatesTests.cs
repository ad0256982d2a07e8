/*
 * Checks the car template catalogue, the wheel parts library and the garage display by what they
 * load and build. Tests that need cars open a RealCarWorld and dispose it at the end, while the
 * rim and tyre tests call the library directly. A template is fetched by the path "LocalCars/"
 * plus its tag, stays inactive, and is destroyed by Release, after which Load builds a new one.
 * The content root and the template cache are static, so the test that swaps the root has to put
 * it back and clear the cache on both sides of its work.
 */
using System.Security.Cryptography;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Car.Models;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Car;

public class CarTemplatesTests
{
    [Fact]
    public void The_catalogue_has_five_starters_then_cars_to_buy_from_cheap_to_expensive()
    {
        using var w = new RealCarWorld();
        var tags = CarTemplates.CatalogueTags;
        // At least twelve tags also means that Skip(5) below never leaves an empty list for Min.
        Assert.True(tags.Count >= 12);
        Assert.All(tags, t => Assert.StartsWith("CAR", t));
        Assert.Equal(tags.Count, tags.Distinct().Count());
        var prices = tags.Select(t => CarTemplates.Data(t)!.properties.price).ToList();
        // Index 5 is the first car after the starters, so the comparison begins with car 6 against
        // car 5. The order of prices among the five starters is left unchecked.
        for (int i = 6; i < prices.Count; i++) Assert.True(prices[i] > prices[i - 1], $"{tags[i]} should cost more than {tags[i - 1]}");
        // The cheapest bought car must cost more than 1.2 times the dearest starter: with a
        // starter at 10000, the price at index 5 or later must exceed 12000.
        Assert.True(prices.Skip(5).Min() > prices.Take(5).Max() * 1.2f);
    }

    [Fact]
    public void Every_template_is_a_complete_inactive_persistent_car()
    {
        using var w = new RealCarWorld();
        // Gathered over the whole catalogue, because the checks after the loop are about variety
        // between cars and not about a single car.
        var partCounts = new List<int>();
        int withoutPlates = 0, withoutWheelPages = 0, withGlass = 0;
        foreach (var tag in CarTemplates.CatalogueTags)
        {
            var t = CarTemplates.Load("LocalCars/" + tag);
            Assert.NotNull(t);
            Assert.Equal(tag, t!.Tag);
            Assert.False(t.ActiveSelf);
            Assert.True(t.IsPersistent);
            Assert.NotNull(t.GetComponent<Rigidbody>());
            Assert.NotNull(t.GetComponent<ExplosionWheel>());
            var c = t.GetComponent<VehicleController>()!;
            Assert.All(c.Wheels, wheel => Assert.NotNull(wheel?.Collider));
            var init = RealCarWorld.Init(t);
            Assert.False(init.Enabled);
            var props = t.GetComponent<CarInitialProperties>()!;
            Assert.Equal(5, props.decalTransform.Count);
            Assert.True(init.intrialsArr.Count >= 3);
            Assert.Equal(4, init.breaksObj.Count);
            Assert.Equal(4, t.GetComponentsInChildren<Rims>(true).Count());
            Assert.All(t.GetComponentsInChildren<Rims>(true), r => Assert.True(r.GameObject.Children.Count >= 21));
            Assert.Equal(4, t.GetComponentsInChildren<TireObject>(true).Count());
            Assert.NotNull(t.GetComponentInChildren<CharacterReferncePoint>(true));
            Assert.NotNull(init.FrontText);
            Assert.NotNull(init.BackText);
            Assert.False(init.nameText!.Visible);
            Assert.NotEmpty(init.FrontLight);
            // A car has all four front plate texts or none; a partial set fails.
            Assert.Equal(props.hasPlate ? 4 : 0, init.frontPlateText.Count);
            partCounts.Add(init.colorableObjects.Count);
            if (!props.hasPlate) withoutPlates++;
            if (!props.hasWheelCustomization) withoutWheelPages++;
            if (init.colorableGlass != null) withGlass++;
            // Release destroys the template at once: IsDestroyed is read without running a frame
            // in between.
            CarTemplates.Release(t);
            Assert.True(t.IsDestroyed);
        }
        Assert.Contains(2, partCounts);
        Assert.Contains(7, partCounts);
        Assert.True(withoutPlates >= 1);
        Assert.True(withoutWheelPages >= 1);
        // Integer division makes this a strict majority: with 13 cars, 13 / 2 is 6, so at least 7
        // need colourable glass.
        Assert.True(withGlass > partCounts.Count / 2);
    }

    /// <summary>
    /// The cases are a well-formed path with an unknown tag, a path that climbs out with "..", a
    /// wrong prefix and an empty path. Each must return null and not throw.
    /// </summary>
    [Theory]
    [InlineData("LocalCars/CAR_NoSuchCar")]
    [InlineData("LocalCars/../config")]
    [InlineData("Elsewhere/CAR_Sedan")]
    [InlineData("")]
    public void Unknown_or_unsafe_paths_give_no_template(string path)
    {
        using var w = new RealCarWorld();
        Assert.Null(CarTemplates.Load(path));
    }

    [Fact]
    public void A_broken_data_file_gives_no_template_and_the_catalogue_skips_bad_tags()
    {
        using var w = new RealCarWorld();
        var saved = GameResources.ContentRoot;
        var dir = Path.Combine(Path.GetTempPath(), "korvanta-cars-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "cars"));
        try
        {
            // Holds one duplicate and one tag without the CAR prefix. The expected catalogue drops
            // both and keeps the order of first appearance, yet still lists the two cars whose
            // data files are bad, so listing a tag does not promise that it loads.
            File.WriteAllText(Path.Combine(dir, "cars", "catalogue.json"), "{\"cars\":[\"CAR_Broken\",\"Truck\",\"CAR_Broken\",\"CAR_Short\"]}");
            // Cut off in the middle, so it is not valid JSON. The CAR_Short file below does parse,
            // but its body has only a length, which covers incomplete data as a separate case.
            File.WriteAllText(Path.Combine(dir, "cars", "CAR_Broken.json"), "{ \"tag\": \"CAR_Broken\", \"body\": ");
            File.WriteAllText(Path.Combine(dir, "cars", "CAR_Short.json"), "{ \"tag\": \"CAR_Short\", \"body\": { \"length\": 1.0 } }");
            GameResources.ContentRoot = dir;
            // Without this, a catalogue or template read earlier from the usual root could answer
            // in place of the temporary files.
            CarTemplates.ClearCache();
            Assert.Equal(new[] { "CAR_Broken", "CAR_Short" }, CarTemplates.CatalogueTags);
            Assert.Null(CarTemplates.Load("LocalCars/CAR_Broken"));
            Assert.Null(CarTemplates.Load("LocalCars/CAR_Short"));
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not read from the deleted
            // folder. The root is restored before the cache is cleared, so the next load reads the
            // usual content.
            GameResources.ContentRoot = saved;
            CarTemplates.ClearCache();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_rim_models_treads_and_brake_looks_all_differ()
    {
        var rims = Enumerable.Range(0, WheelPartsLibrary.RIM_VARIANTS).Select(WheelPartsLibrary.Rim).ToList();
        // Equal hashes collapse in Distinct, so two identical rims make the second count smaller
        // than the first.
        Assert.Equal(rims.Count, rims.Select(MeshHash).Distinct().Count());
        var treads = Enumerable.Range(0, WheelPartsLibrary.TREADS).Select(k => WheelPartsLibrary.LoadTexture(WheelPartsLibrary.TreadPath(k))!).ToList();
        Assert.Equal(treads.Count, treads.Select(t => Convert.ToHexString(SHA256.HashData(t.Pixels))).Distinct().Count());
        var brakes = Enumerable.Range(0, WheelPartsLibrary.BRAKE_LOOKS).Select(k => WheelPartsLibrary.LoadTexture(WheelPartsLibrary.BrakePath(k))!).ToList();
        Assert.Equal(brakes.Count, brakes.Select(t => Convert.ToHexString(SHA256.HashData(t.Pixels))).Distinct().Count());
        Assert.Equal("Brakes/Brack03", WheelPartsLibrary.BrakePath(3));
        Assert.Null(WheelPartsLibrary.LoadTexture("TireTextuer/Tire9"));
    }

    /// <summary>
    /// Hashes the vertex positions alone, in list order. Rims that differ only in triangles or
    /// normals would count as equal, and the same shape with its vertices reordered would count as
    /// different.
    /// </summary>
    private static string MeshHash(Mesh m)
    {
        var bytes = m.Vertices.SelectMany(v => BitConverter.GetBytes(v.X).Concat(BitConverter.GetBytes(v.Y)).Concat(BitConverter.GetBytes(v.Z))).ToArray();
        return Convert.ToHexString(SHA256.HashData(bytes));
    }

    [Fact]
    public void Tyre_size_deforms_the_tyre_mesh_outwards()
    {
        // Works on a clone so that the blend weight set below stays off the mesh the library
        // returned.
        var tyre = WheelPartsLibrary.Tyre(0.34f, 0.22f, 0.24f).Clone();
        // Measures the radius in the Y-Z plane, since the tyre turns about X. It is a local
        // function so that the same measure is taken again after the weight changes.
        float Outer() => tyre.DeformedVertices().Max(v => MathF.Sqrt(v.Y * v.Y + v.Z * v.Z));
        float before = Outer();
        tyre.SetBlendShapeWeight(WheelPartsLibrary.TYRE_PROFILE_SHAPE, 1f);
        Assert.Equal(before + WheelPartsLibrary.TYRE_PROFILE_GROWTH, Outer(), 3);
    }

    [Fact]
    public void The_garage_stage_shows_every_car_and_painting_one_copy_changes_no_other()
    {
        using var w = new RealCarWorld();
        foreach (var tag in w.Data.carTags)
        {
            w.Data.CurrentCarIndex = w.Index(tag);
            var car = CarShowcase.BuildDisplay(w.Host);
            Assert.NotNull(car);
            w.Host.RunFrames(2);
            Assert.True(car!.ActiveInHierarchy);
            Assert.Same(car, w.Data.currentCar);
            Assert.Equal(tag, car.Tag);
        }
        Assert.NotNull(Camera.Main);
        // The loop has built one display per car, so a single turntable shows that repeated builds
        // do not pile up.
        Assert.Single(GameObject.FindObjectsOfType<CarTurntable>());

        // The loop left the index on its last tag, so this is the template of the last car shown.
        var template = w.Data.CurrentTemplate!;
        var a = GameObject.Instantiate(template); a.SetActive(true);
        var b = GameObject.Instantiate(template); b.SetActive(true);
        RealCarWorld.Init(a).InitializeForDisplay();
        RealCarWorld.Init(b).InitializeForDisplay();
        // Read after both copies are initialised but before either is painted, so it can be held
        // against copy b and the template alike.
        var before = RealCarWorld.PartColour(b, 0);
        RealCarWorld.Init(a).setBodyColors(Color.Green);
        RealCarWorld.Init(a).SetRimColor(Color.Red);
        Assert.Equal(Color.Green, RealCarWorld.PartColour(a, 0));
        Assert.Equal(before, RealCarWorld.PartColour(b, 0));
        Assert.Equal(before, RealCarWorld.PartColour(template, 0));
        Assert.NotEqual(Color.Red, RealCarWorld.Init(b).RimMaterialArr[0][0]!.Color);
    }
}

public class CarTemplateLoadingTests
{
    [Fact]
    public void A_template_is_loaded_once_and_built_afresh_after_it_is_released()
    {
        using var w = new RealCarWorld();
        var first = CarTemplates.Load("LocalCars/CAR_Sedan")!;
        Assert.Same(first, CarTemplates.Load("LocalCars/CAR_Sedan"));
        // Serves as a mark on this instance: if Release left it in the cache, the second Load
        // would bring the mark back.
        first.GetComponent<CarInitialProperties>()!.isPriceEncrypted = true;
        CarTemplates.Release(first);
        var again = CarTemplates.Load("LocalCars/CAR_Sedan")!;
        Assert.NotSame(first, again);
        Assert.False(again.GetComponent<CarInitialProperties>()!.isPriceEncrypted);
    }
}
