using System.Numerics;
using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Car;

/// <summary>
/// The build data of one car model, set on its template: purchase price, upgrade price lists and how much each
/// upgrade level adds, the decal defaults, which options the car offers, and the ranges of the wheel sliders.
/// The prices are recomputed from the purchase price and then held scrambled (see <see cref="CarData.calculateCarPrice"/>).
/// </summary>
public class CarInitialProperties : Component
{
    /// <summary>Purchase price in coins; scrambled once <see cref="isPriceEncrypted"/> is set.</summary>
    public int defaultCarPrice;
    /// <summary>Price of engine level 1, 2, 3 (entries 0 to 2 are recomputed from the purchase price).</summary>
    public List<int> motorUpgradePrices = new() { 0, 0, 0 };
    public List<int> brakeUpgradePrices = new() { 0, 0, 0 };
    public List<int> nitrosUpgradePrices = new() { 0, 0, 0 };
    public List<int> suspensionUpgradePrices = new() { 0, 0, 0 };

    /// <summary>Top-speed gain per engine level.</summary>
    public int initialMotorUpgradeImpact = 30;
    /// <summary>Brake-torque gain per brake level.</summary>
    public int initialBrakeUpgradeImpact = 500;
    /// <summary>Engine-torque gain per nitrous level.</summary>
    public int initialNitrosUpgradeImpact = 1000;
    /// <summary>Anti-roll gain per suspension level.</summary>
    public int initialSuspensionUpgradeImpact = 1000;

    /// <summary>The price lists were recomputed and every price is now held scrambled.</summary>
    public bool isPriceEncrypted;

    /// <summary>Default decal scale per decal region (front, right, left, top, back).</summary>
    public List<Vector3> scaleDecals = new();
    /// <summary>Default decal position per decal region.</summary>
    public List<Vector3> postionDecals = new();
    /// <summary>Default decal rotation per decal region.</summary>
    public List<Quaternion> rotationDecals = new();
    /// <summary>
    /// The decal anchor objects, one per region; their transforms are the anchors. Held as objects so that a copy of
    /// the car points at its own anchors.
    /// </summary>
    public List<GameObject> decalTransform = new();

    /// <summary>The car offers the wheel pages (sizes, rims, brakes, treads).</summary>
    public bool hasWheelCustomization = true;
    /// <summary>The car offers interior variants.</summary>
    public bool hasInterial = true;
    public bool hasFrontBumber;
    public bool hasBackBumber;
    /// <summary>The car shows number plates.</summary>
    public bool hasPlate = true;

    /// <summary>Ranges of the wheel sliders for this car.</summary>
    public SlidersWheelsValues sliderWheelValuesIns = new();

    /// <summary>The purchase price in coins: unscrambled once the prices are held scrambled, the plain value before.</summary>
    public int DefaultCarPrice => isPriceEncrypted ? Cryptor.decrypt(defaultCarPrice) : defaultCarPrice;
}

/// <summary>
/// Minimum and maximum of the wheel-page sliders of one car. The width and camber ranges are the same for every car;
/// the size page sets its sliders from these fields, and another player's record is held to them.
/// </summary>
public class SlidersWheelsValues
{
    public float wheelSizeMinValue = 0.5f;
    public float wheelSizeMaxValue = 1.5f;
    public float tireSizeMinValue = 0f;
    public float tireSizeMaxValue = 100f;
    public float trackWheelMinValue = 0.9f;
    public float trackWheelMaxValue = 1.5f;
    public float wheelWidthMinValue = 0.5f;
    public float wheelWidthMaxValue = 1.5f;
    /// <summary>Camber in degrees (the wheel itself allows ±20).</summary>
    public float camberMinValue = -20f;
    public float camberMaxValue = 20f;
}
