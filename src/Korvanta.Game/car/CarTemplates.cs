/*
 * Turns the car data files into inactive car templates and keeps each one for reuse. Load checks
 * the path, gets the parsed record from Data, and calls Build only when it holds no live template
 * for the current game host. Build makes the root, has CarModelBuilder add the visible parts, then
 * hangs physics, wheels, emitters, prices, decals and the initializer on those parts, so its steps
 * depend on their order. The tag list, the parsed records and the built templates share one lock,
 * and ClearCache empties them together. Build lets exceptions through; Load turns them into a log
 * line and null.
 */
using System.Numerics;
using System.Text.Json;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car.Models;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Car;

/// <summary>
/// The car templates delivered with the game: the catalogue order from <c>content/cars/catalogue.json</c> and, for
/// "LocalCars/" + tag, a complete car built from <c>content/cars/&lt;tag&gt;.json</c> the first time it is asked for.
/// A template is inactive and survives scene loads; cars are copies of it.
/// </summary>
public static class CarTemplates
{
    public const string LOCAL_CARS_PREFIX = "LocalCars/";
    public const string CATALOGUE_RESOURCE = "cars/catalogue";

    /// <summary>
    /// Guards the tag list, the parsed records and the built templates. Load also builds while
    /// holding it, so two callers cannot build the same tag twice.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Null means not read yet. A failed read is kept as an empty list, so it is not tried again
    /// until ClearCache.
    /// </summary>
    private static IReadOnlyList<string>? _tags;
    /// <summary>
    /// Holds only records that parsed and passed the tag check. A failure is not stored, so the
    /// next request reads the file again.
    /// </summary>
    private static readonly Dictionary<string, CarModelData> _data = new();

    /// <summary>The car tags in catalogue order (five starter cars first). Empty, with a log line, when the catalogue cannot be read.</summary>
    public static IReadOnlyList<string> CatalogueTags
    {
        get
        {
            lock (Gate) return _tags ??= ReadCatalogue();
        }
    }

    /// <summary>Forgets what was read, so the next use reads the files again (tests, content reload).</summary>
    public static void ClearCache()
    {
        // Templates are only forgotten here, not destroyed. Release still destroys one that has
        // left the cache.
        lock (Gate) { _tags = null; _data.Clear(); _loaded.Clear(); }
    }

    private static IReadOnlyList<string> ReadCatalogue()
    {
        var text = GameResources.LoadText(CATALOGUE_RESOURCE);
        if (text == null) { Log.Error("car catalogue \"cars/catalogue.json\" is missing"); return Array.Empty<string>(); }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // The list may be the root itself or the "cars" property of a root object. Without
            // that property the default element has the kind Undefined and fails the next check.
            var arr = doc.RootElement.ValueKind == JsonValueKind.Array ? doc.RootElement
                : doc.RootElement.TryGetProperty("cars", out var c) ? c : default;
            if (arr.ValueKind != JsonValueKind.Array) { Log.Error("car catalogue has no list of cars"); return Array.Empty<string>(); }
            var tags = new List<string>();
            foreach (var e in arr.EnumerateArray())
            {
                // An entry that is not a string becomes null here and is skipped below, so one bad
                // entry does not cost the whole list.
                var tag = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
                // The null test must come first, because StartsWith needs a string. Of duplicates
                // the first keeps its place: A, B, A gives A, B.
                if (string.IsNullOrWhiteSpace(tag) || !tag.StartsWith(GameConstants.FIRST_NAME_PLAYER_TAG, StringComparison.Ordinal) || tags.Contains(tag))
                {
                    Log.Error($"car catalogue entry \"{tag}\" is not a usable car tag; skipped");
                    continue;
                }
                tags.Add(tag);
            }
            return tags;
        }
        catch (JsonException e)
        {
            Log.Error($"car catalogue cannot be read: {e.Message}");
            return Array.Empty<string>();
        }
    }

    /// <summary>The data of a car tag, or null (logged) when its file is missing or broken.</summary>
    public static CarModelData? Data(string tag)
    {
        lock (Gate)
        {
            if (_data.TryGetValue(tag, out var d)) return d;
            // The tag becomes part of a resource path, so separators and ".." are refused before
            // anything is read.
            if (tag.Contains('/') || tag.Contains('\\') || tag.Contains("..")) { Log.Error($"car tag \"{tag}\" is not a file name"); return null; }
            var text = GameResources.LoadText("cars/" + tag);
            if (text == null) { Log.Error($"car data \"cars/{tag}.json\" is missing"); return null; }
            var parsed = CarModelData.Parse(text, out var error);
            if (parsed == null) { Log.Error($"car data \"cars/{tag}.json\" is broken: {error}"); return null; }
            // The file must name the tag it was asked for: the caches are keyed by the requested
            // tag, while Build names and tags the object from the record.
            if (parsed.tag != tag) { Log.Error($"car data \"cars/{tag}.json\" names tag \"{parsed.tag}\""); return null; }
            _data[tag] = parsed;
            return parsed;
        }
    }

    /// <summary>
    /// Keyed by car tag. An entry can outlive its object or its host, so Load checks both before
    /// using it.
    /// </summary>
    private static readonly Dictionary<string, GameObject> _loaded = new();

    /// <summary>
    /// The template at <paramref name="resourcePath"/> ("LocalCars/" + tag), built from the car's data file the first
    /// time and the same object afterwards, until it is released (then the next load builds it afresh). Null, with a
    /// log line, for an unknown tag or a broken data file; never throws.
    /// </summary>
    public static GameObject? Load(string resourcePath)
    {
        try
        {
            if (string.IsNullOrEmpty(resourcePath) || !resourcePath.StartsWith(LOCAL_CARS_PREFIX, StringComparison.Ordinal))
            {
                Log.Error($"\"{resourcePath}\" is not a car template path");
                return null;
            }
            var tag = resourcePath[LOCAL_CARS_PREFIX.Length..];
            var data = Data(tag);
            if (data == null) return null;
            var host = GameHost.Current;
            if (host == null) { Log.Error("car templates need a running game host"); return null; }
            lock (Gate)
            {
                // A destroyed template, or one from an earlier host, counts as absent; the new one
                // then overwrites its entry.
                if (_loaded.TryGetValue(tag, out var live) && !live.IsDestroyed && live.Host == host) return live;
                var built = Build(data);
                _loaded[tag] = built;
                return built;
            }
        }
        catch (Exception e)
        {
            Log.Error($"car template \"{resourcePath}\" could not be built: {e}");
            return null;
        }
    }

    /// <summary>Frees a template that is no longer needed.</summary>
    public static void Release(GameObject template)
    {
        if (template == null) return;
        // ToList copies the matching keys first, so the dictionary is not changed while it is
        // being enumerated. The entry goes before the object is destroyed, so Load cannot find it
        // in between.
        lock (Gate)
            foreach (var key in _loaded.Where(kv => kv.Value == template).Select(kv => kv.Key).ToList()) _loaded.Remove(key);
        if (!template.IsDestroyed) GameObject.Destroy(template);
    }

    /// <summary>Builds the complete, inactive, persistent template of a car.</summary>
    public static GameObject Build(CarModelData d)
    {
        var root = new GameObject(d.tag) { Tag = d.tag };
        root.SetActive(false);
        GameObject.DontDestroyOnLoad(root);

        var parts = CarModelBuilder.Build(root, d);
        var w = d.wheels;

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = d.vehicle.mass;
        // Measured up from the sill: a sill of 0.25 puts the centre of mass at 0.37. A higher
        // value makes the car roll over more easily.
        rb.CenterOfMass = new Vector3(0, d.body.sill + 0.12f, 0.05f);
        rb.AngularDrag = 0.1f;

        var bodyObj = new GameObject("BodyCollider", root);
        var box = bodyObj.AddComponent<BoxCollider>();
        // The box reaches from just above the sill to the higher of cowl and tail. With sill 0.25,
        // cowl 0.9 and tail 1.0 it runs from 0.30 to 1.0, so its height is 0.70 and its centre
        // 0.65.
        float bodyBottom = d.body.sill + 0.05f, bodyTop = MathF.Max(d.body.cowlHeight, d.body.tailHeight);
        // The track enters doubled, as a half width: track 0.75 and wheel width 0.2 give 1.5 + 0.2
        // + 0.025 = 1.725.
        box.Size = new Vector3(w.track * 2 + 0.2f + w.width * 0.125f, bodyTop - bodyBottom, d.body.length * 0.96f);
        box.Center = new Vector3(0, (bodyTop + bodyBottom) / 2, parts.bodyCentre.Z);
        box.Friction = 0.3f;
        var colliderCar = bodyObj.AddComponent<ColiderCar>();
        colliderCar.boxCollider = box;

        var car = root.AddComponent<VehicleController>();
        car.MaxSpeed = d.vehicle.maxSpeed;
        car.EngineTorque = d.vehicle.engineTorque;
        car.BrakeTorque = d.vehicle.brakeTorque;
        car.AntiRollFrontHorizontal = d.vehicle.antiRollFront;
        car.AntiRollRearHorizontal = d.vehicle.antiRollRear;
        car.NitrousAmount = d.vehicle.nitrous;
        // The match is exact and case-sensitive; any other style gets rear drive.
        car.DriveWheels = d.style is "suv" or "rally" or "pickup" ? DriveWheels.All : DriveWheels.Rear;
        car.LowBeamLights = new List<Light>(parts.frontLights);

        // Suspension: about 45 % of the travel is taken up standing still, so the wheels sit where they are drawn.
        float travel = w.suspensionTravel;
        float perWheel = d.vehicle.mass * 9.81f / 4f;
        // Chosen so that a quarter of the weight compresses the spring by 0.45 of the travel. Mass
        // 1200 and travel 0.2 give 2943 / 0.09 = 32700. The travel is a divisor and must be above
        // zero.
        float spring = perWheel / (0.45f * travel);
        // This is 0.32 of critical damping, 2·√(spring · mass), for a quarter of the car: about
        // 2004 for the same example.
        float damper = 2f * MathF.Sqrt(spring * d.vehicle.mass / 4f) * 0.32f;
        // This order must match the per-wheel lists in parts. The loop relies on it too: 0 and 1
        // are front, odd indices are right.
        string[] names = { "FrontLeft", "FrontRight", "RearLeft", "RearRight" };
        var vw = new VehicleWheel[4];
        for (int i = 0; i < 4; i++)
        {
            var centre = parts.wheelCentres[i];
            var mount = new GameObject("WheelCollider" + names[i], root);
            // At rest 0.55 of the travel is still extended, so the mount sits that far above the
            // drawn wheel centre: 0.11 for a travel of 0.2. Change this factor together with the
            // 0.45 in the spring.
            mount.Transform.LocalPosition = centre + new Vector3(0, travel * 0.55f, 0);
            var wc = mount.AddComponent<WheelCollider>();
            wc.Radius = w.radius;
            wc.SuspensionDistance = travel;
            wc.SuspensionSpring = spring;
            wc.SuspensionDamper = damper;
            var wheel = mount.AddComponent<VehicleWheel>();
            wheel.IsRight = i % 2 == 1;
            wheel.WheelModel = parts.wheels[i];
            parts.wheels[i].AddComponent<WheelObject>();
            parts.tyres[i].AddComponent<TireObject>();
            foreach (var rim in parts.rimHolders[i].Children) rim.AddComponent<RimObj>();
            parts.rimHolders[i].AddComponent<Rims>();

            var smoke = VehicleFactory.MakeEmitter(root, "TyreSmoke" + names[i], new Color(0.6f, 0.62f, 0.59f, 0.39f), new Vector3(0, 0.6f, 0), 1.6f, 1.4f, centre with { Y = 0.05f });
            smoke.GameObject.AddComponent<WheelAsphaltSmokeInit>().particleSystem = smoke;
            var dust = VehicleFactory.MakeEmitter(root, "Dust" + names[i], new Color(0.82f, 0.7f, 0.5f, 0.5f), new Vector3(0, 1.2f, 0), 1.2f, 1.8f, centre with { Y = 0.05f });
            dust.Gravity = new Vector3(0, -1.5f, 0);
            // the front wheels raise the car's dust, the driven rear wheels throw sand: the scene's colours for each
            var tint = dust.GameObject.AddComponent<ColorParticle>();
            // Decided by position alone: the rear pair gets sandThrower even when all four wheels
            // are driven.
            if (i < 2) tint.carDust = true; else tint.sandThrower = true;
            wheel.SmokeEmitter = smoke;
            wheel.DustEmitter = dust;
            vw[i] = wheel;
        }
        car.FrontLeftWheel = vw[0]; car.FrontRightWheel = vw[1];
        car.RearLeftWheel = vw[2]; car.RearRightWheel = vw[3];

        var props = root.AddComponent<CarInitialProperties>();
        var p = d.properties;
        props.defaultCarPrice = p.price;
        // The price lists are copied, so a change on the component does not reach the cached car
        // record.
        props.motorUpgradePrices = new List<int>(p.motorUpgradePrices);
        props.brakeUpgradePrices = new List<int>(p.brakeUpgradePrices);
        props.nitrosUpgradePrices = new List<int>(p.nitrosUpgradePrices);
        props.suspensionUpgradePrices = new List<int>(p.suspensionUpgradePrices);
        props.initialMotorUpgradeImpact = p.motorImpact;
        props.initialBrakeUpgradeImpact = p.brakeImpact;
        props.initialNitrosUpgradeImpact = p.nitrosImpact;
        props.initialSuspensionUpgradeImpact = p.suspensionImpact;
        props.hasWheelCustomization = p.hasWheelCustomization;
        // The data flag alone is not enough; the model must also have an interior. The bumper
        // flags follow from the built parts only.
        props.hasInterial = p.hasInterial && parts.interiors.Count > 0;
        props.hasFrontBumber = parts.frontBumpers.Count > 0;
        props.hasBackBumber = parts.backBumpers.Count > 0;
        props.hasPlate = d.plates;
        props.sliderWheelValuesIns = new SlidersWheelsValues
        {
            wheelSizeMinValue = p.sliders.wheelSizeMin, wheelSizeMaxValue = p.sliders.wheelSizeMax,
            tireSizeMinValue = p.sliders.tireSizeMin, tireSizeMaxValue = p.sliders.tireSizeMax,
            trackWheelMinValue = p.sliders.trackMin, trackWheelMaxValue = p.sliders.trackMax,
        };

        // decals: one projector per region (drawing nothing until a sticker is switched on) and one anchor per region
        var projectors = new DecalProjector[5];
        var anchors = new GameObject("DecalAnchors", parts.fullBody);
        // Region order is front, right door, left door, top, back. The projector assignments to
        // init below rely on it.
        for (int r = 0; r < 5; r++)
        {
            var proj = parts.decalAnchors[r].AddComponent<DecalProjector>();
            projectors[r] = proj;
            parts.decalAnchors[r].SetActive(false);
            var a = new GameObject(parts.decalAnchors[r].Name + "Anchor", anchors);
            a.Transform.LocalPosition = parts.decalPositions[r];
            a.Transform.LocalRotation = parts.decalRotations[r];
            props.decalTransform.Add(a);
            // a car file gives width, height and depth; the projector's depth is its y axis
            var scale = r < p.decalScales.Count && p.decalScales[r] is { Length: 3 } sc
                ? Decals.DecalParametersInitializer.ClampScale(new Vector3(sc[0], sc[2], sc[1]))
                : parts.decalScales[r];
            // A missing entry, or one without exactly three numbers, falls back to the scale from
            // the model builder, which is not clamped here. A file entry of 1.2, 0.6, 0.3 goes
            // into ClampScale as (1.2, 0.3, 0.6). Index r means the same region in all the decal
            // lists of props.
            props.scaleDecals.Add(scale);
            props.postionDecals.Add(parts.decalPositions[r]);
            props.rotationDecals.Add(parts.decalRotations[r]);
        }

        var probe = new GameObject("GroundProbe", root);
        // Level with the bottom of the body collider, which also starts 0.05 above the sill.
        probe.Transform.LocalPosition = new Vector3(0, d.body.sill + 0.05f, 0);
        probe.AddComponent<CheckGround>();
        parts.driverAnchor.AddComponent<CharacterReferncePoint>();

        var init = root.AddComponent<CarParametersInitializer>();
        // This method only fills in the references and never enables the component again.
        init.Enabled = false;
        init.colorableObjects = new List<GameObject>(parts.colorableObjects);
        init.colorableGlass = parts.colorableGlass;
        init.FrontText = parts.frontText;
        init.BackText = parts.backText;
        init.nameText = parts.nameText;
        // A list of its own, separate from the one given to LowBeamLights, though both hold the
        // same lights.
        init.FrontLight = new List<Light>(parts.frontLights);
        init.frontPlateText = new List<TextMesh>(parts.frontPlateText);
        init.backPlateText = new List<TextMesh>(parts.backPlateText);
        init.frontBumber = new List<GameObject>(parts.frontBumpers);
        init.backBumber = new List<GameObject>(parts.backBumpers);
        init.breaksObj = new List<GameObject>(parts.brakes);
        init.intrialsArr = new List<GameObject>(parts.interiors);
        init.interialTransform = parts.interiorAnchor;
        init.fullBody = parts.fullBody;
        init.frontDecalOb = projectors[0];
        init.rightDoorDecalOb = projectors[1];
        init.leftDoorDecalOb = projectors[2];
        init.topDecalOb = projectors[3];
        init.backDecalOb = projectors[4];
        init.colliderCar = colliderCar;

        // Added last because it needs both the controller and the initializer.
        var explosion = root.AddComponent<ExplosionWheel>();
        explosion.carController = car;
        explosion.carParametersInitInst = init;
        return root;
    }
}
