using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvanta.Game.Car.Models;

/// <summary>
/// One car model as delivered in <c>content/cars/&lt;tag&gt;.json</c>: its shape, colours, optional parts, the values of
/// its <see cref="CarInitialProperties"/> and its driving figures. Lengths are metres; +Z is the car's front.
/// </summary>
public sealed class CarModelData
{
    public string tag { get; set; } = "";
    public string displayName { get; set; } = "";
    /// <summary>Body style: sedan, coupe, hatchback, pickup, suv, van, classic, muscle, roadster, rally, luxury, supercar.</summary>
    public string style { get; set; } = "sedan";

    public BodyShape body { get; set; } = new();
    public WheelLayout wheels { get; set; } = new();

    /// <summary>Number of separately painted body parts (2 to 7): body, doors, hood, roof, trunk, front fenders, rear quarters.</summary>
    public int paintableParts { get; set; } = 5;
    /// <summary>Modelled colour of each paintable part (colour text RRGGBB or RRGGBBAA without "#"); missing entries take the first.</summary>
    public List<string> colors { get; set; } = new();
    /// <summary>The windows can be tinted by the player.</summary>
    public bool paintableGlass { get; set; } = true;
    public string glassColor { get; set; } = "2A3540B4";
    public string trimColor { get; set; } = "1C1C1F";
    public string lightColor { get; set; } = "FFF6E0";

    public int frontBumpers { get; set; }
    public int backBumpers { get; set; }
    public int interiors { get; set; } = 3;
    public bool plates { get; set; } = true;
    /// <summary>A rider figure on the car (shown while driving).</summary>
    public bool rider { get; set; }

    public CarProperties properties { get; set; } = new();
    public VehicleFigures vehicle { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>Reads a car data file; null (with the reason) when it is not valid.</summary>
    public static CarModelData? Parse(string json, out string? error)
    {
        error = null;
        try
        {
            var d = JsonSerializer.Deserialize<CarModelData>(json, Options);
            if (d == null) { error = "empty file"; return null; }
            error = d.Validate();
            return error == null ? d : null;
        }
        catch (JsonException e) { error = e.Message; return null; }
    }

    /// <summary>The reason the data cannot make a car, or null.</summary>
    public string? Validate()
    {
        if (string.IsNullOrWhiteSpace(tag)) return "no tag";
        if (body.length < 2.5f || body.length > 8f) return $"body length {body.length} is out of range";
        if (body.width < 1.2f || body.width > 2.6f) return $"body width {body.width} is out of range";
        if (wheels.radius < 0.2f || wheels.radius > 0.7f) return $"wheel radius {wheels.radius} is out of range";
        if (wheels.wheelbase <= 1.5f || wheels.wheelbase >= body.length) return $"wheelbase {wheels.wheelbase} does not fit the body";
        if (paintableParts < 2 || paintableParts > 7) return $"paintableParts {paintableParts} must be 2 to 7";
        if (vehicle.mass <= 0) return "mass must be positive";
        return null;
    }
}

/// <summary>Side profile and plan shape of the body.</summary>
public sealed class BodyShape
{
    public float length { get; set; } = 4.6f;
    public float width { get; set; } = 1.8f;
    /// <summary>Height of the sills above the ground.</summary>
    public float sill { get; set; } = 0.32f;
    /// <summary>Height of the nose tip, of the hood at the windscreen, of the waist line under the side windows and of the tail.</summary>
    public float noseHeight { get; set; } = 0.72f;
    public float cowlHeight { get; set; } = 0.95f;
    public float tailHeight { get; set; } = 0.95f;
    /// <summary>Distances from the nose: windscreen base, roof front, roof rear, rear-window base (the deck begins there).</summary>
    public float windscreenBase { get; set; } = 1.25f;
    public float roofFront { get; set; } = 2.0f;
    public float roofRear { get; set; } = 3.1f;
    public float rearWindowBase { get; set; } = 3.7f;
    public float roofHeight { get; set; } = 1.42f;
    /// <summary>Roof width as a share of the waist width (tumblehome).</summary>
    public float roofWidth { get; set; } = 0.82f;
    /// <summary>How much narrower the body gets at nose and tail (share of the width, each side).</summary>
    public float noseTaper { get; set; } = 0.10f;
    public float tailTaper { get; set; } = 0.06f;
    /// <summary>Extra width over the wheels (fender flares), metres each side.</summary>
    public float flare { get; set; }
    /// <summary>Pickup bed: from this distance from the nose to the tail the deck drops by <see cref="bedDepth"/> (0: no bed).</summary>
    public float bedDepth { get; set; }
    public bool convertible { get; set; }
    public bool spoiler { get; set; }
    public bool roofRack { get; set; }
    public bool spareWheel { get; set; }
    public bool hoodScoop { get; set; }
    /// <summary>Round headlamps (classic cars) instead of wide lamp clusters.</summary>
    public bool roundLights { get; set; }
    /// <summary>Chrome bumpers and trim (classic, luxury).</summary>
    public bool chrome { get; set; }
}

/// <summary>Where the wheels sit.</summary>
public sealed class WheelLayout
{
    public float radius { get; set; } = 0.34f;
    public float rimRadius { get; set; } = 0.22f;
    public float width { get; set; } = 0.24f;
    /// <summary>Distance of the front axle from the nose.</summary>
    public float frontAxle { get; set; } = 0.95f;
    public float wheelbase { get; set; } = 2.7f;
    /// <summary>Lateral distance of each wheel from the centre line (the modelled track).</summary>
    public float track { get; set; } = 0.78f;
    public float suspensionTravel { get; set; } = 0.2f;
}

/// <summary>The values set on the car's <see cref="CarInitialProperties"/>.</summary>
public sealed class CarProperties
{
    public int price { get; set; }
    public List<int> motorUpgradePrices { get; set; } = new() { 0, 0, 0 };
    public List<int> brakeUpgradePrices { get; set; } = new() { 0, 0, 0 };
    public List<int> nitrosUpgradePrices { get; set; } = new() { 0, 0, 0 };
    public List<int> suspensionUpgradePrices { get; set; } = new() { 0, 0, 0 };
    public int motorImpact { get; set; } = 30;
    public int brakeImpact { get; set; } = 500;
    public int nitrosImpact { get; set; } = 1000;
    public int suspensionImpact { get; set; } = 1000;
    public bool hasWheelCustomization { get; set; } = true;
    public bool hasInterial { get; set; } = true;
    /// <summary>Default decal scale per region (front, right, left, top, back), three numbers each; empty: made from the body.</summary>
    public List<float[]> decalScales { get; set; } = new();
    public WheelSliders sliders { get; set; } = new();
}

public sealed class WheelSliders
{
    public float wheelSizeMin { get; set; } = 0.5f;
    public float wheelSizeMax { get; set; } = 1.5f;
    public float tireSizeMin { get; set; } = 0f;
    public float tireSizeMax { get; set; } = 100f;
    public float trackMin { get; set; } = 0.9f;
    public float trackMax { get; set; } = 1.5f;
}

/// <summary>The controller's base figures.</summary>
public sealed class VehicleFigures
{
    public float mass { get; set; } = 1400f;
    public float maxSpeed { get; set; } = 160f;
    public float engineTorque { get; set; } = 2000f;
    public float brakeTorque { get; set; } = 2500f;
    public float antiRollFront { get; set; } = 1000f;
    public float antiRollRear { get; set; } = 1000f;
    public float nitrous { get; set; } = 100f;
}
