namespace Korvanta.Engine.Vehicles;

/// <summary>How cars handle. The numbers are stored and sent to other players; keep them.</summary>
public enum BehaviorType
{
    Simulator = 0,
    Racing = 1,
    SemiArcade = 2,
    Drift = 3,
    EndlessDrift = 4,
    Fun = 5,
    Custom = 6,
    DriftRace = 7,
}

/// <summary>Settings shared by every car: handling style, turning-speed limit, steering device and gearbox.</summary>
public sealed class VehicleGlobalSettings
{
    /// <summary>The settings in force; each car copies behaviour and turning limit when it is created.</summary>
    public static VehicleGlobalSettings Instance { get; set; } = new();

    private BehaviorType behaviorType = BehaviorType.EndlessDrift;
    private float maxAngularVelocity = 1.3f;

    public BehaviorType BehaviorType
    {
        get => behaviorType;
        set => behaviorType = Enum.IsDefined(value) ? value : BehaviorType.EndlessDrift;
    }

    /// <summary>Upper limit of a car's turning speed, radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = float.IsFinite(value) && value > 0 ? value : 1.3f;
    }

    /// <summary>Steer with the on-screen steering wheel (<see cref="VehicleController.SteeringWheelInput"/>).</summary>
    public bool UseSteeringWheel;
    /// <summary>Steer by tilting the device.</summary>
    public bool UseTilt;
    /// <summary>The gearbox shifts by itself; otherwise the player shifts.</summary>
    public bool AutomaticGear = true;

    /// <summary>Back to the settings a fresh install starts with.</summary>
    public void Reset()
    {
        behaviorType = BehaviorType.EndlessDrift;
        maxAngularVelocity = 1.3f;
        UseSteeringWheel = false;
        UseTilt = false;
        AutomaticGear = true;
    }
}

/// <summary>
/// The handling figures of one behaviour type. Grips multiply the surface grip; angles are in degrees.
/// </summary>
public record struct HandlingProfile(
    float FrontGrip, float RearGrip, float ForwardGrip, float PeakSlipAngle, float SlideGrip,
    float SteerAngleLow, float SteerAngleHigh, float CounterSteer, float YawHelp, float DriftHold,
    bool TractionControl, bool Abs, float Stability, float HandbrakeRearGrip, float Downforce,
    float SpringScale, float DamperScale, float FrontSlideGrip = -1f)
{
    /// <summary>Share of peak grip the front tyres keep past the peak (drift set-ups keep the nose biting).</summary>
    public readonly float FrontSlide => FrontSlideGrip >= 0 ? FrontSlideGrip : SlideGrip;

    public static HandlingProfile For(BehaviorType type) => type switch
    {
        // Closest to a real car: no helpers but ABS, honest tyres.
        BehaviorType.Simulator => new(1.0f, 1.0f, 1.0f, 8f, 0.72f, 34f, 11f, 0f, 0f, 0f, false, true, 0f, 0.5f, 0.4f, 1f, 1f),
        // Sticky tyres, traction and stability control, downforce.
        BehaviorType.Racing => new(1.2f, 1.3f, 1.1f, 10f, 0.85f, 34f, 9f, 0.1f, 0f, 0f, true, true, 0.7f, 0.6f, 2.2f, 1.15f, 1.15f),
        // Helped steering and forgiving grip.
        BehaviorType.SemiArcade => new(1.15f, 1.1f, 1.05f, 9f, 0.8f, 40f, 15f, 0.35f, 0.1f, 0f, true, true, 0.45f, 0.45f, 1.2f, 1f, 1f),
        // Loose rear, the car helps hold the angle.
        BehaviorType.Drift => new(1.1f, 0.86f, 1.0f, 7f, 0.65f, 45f, 22f, 0.55f, 0.3f, 0.35f, false, true, 0f, 0.3f, 0.8f, 1f, 1f, 0.9f),
        // Slides at a touch and holds the slide: strong counter-steer, low rear grip.
        BehaviorType.EndlessDrift => new(1.15f, 0.72f, 1.0f, 6f, 0.55f, 50f, 30f, 0.9f, 0.5f, 0.8f, false, true, 0f, 0.2f, 0.5f, 1f, 1f, 0.97f),
        // Bouncy and playful: soft springs, lots of grip, quick steering.
        BehaviorType.Fun => new(1.25f, 1.05f, 1.15f, 12f, 0.9f, 45f, 25f, 0.3f, 0.25f, 0.1f, true, true, 0.3f, 0.4f, 0f, 0.65f, 0.45f),
        // Race with drift: quick to slide and quick to catch.
        BehaviorType.DriftRace => new(1.1f, 0.9f, 1.05f, 8f, 0.7f, 45f, 18f, 0.65f, 0.35f, 0.3f, false, true, 0f, 0.3f, 1.2f, 1.05f, 1.05f, 0.9f),
        // The car's own set-up (a middle road unless the car changes it).
        _ => new(1.05f, 0.95f, 1.0f, 8f, 0.75f, 40f, 16f, 0.25f, 0.1f, 0.05f, false, true, 0.2f, 0.4f, 1f, 1f, 1f),
    };
}
