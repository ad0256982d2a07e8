using System.Numerics;
using Korvanta.Engine.Audio;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;

namespace Korvanta.Engine.Vehicles;

public enum IndicatorsOn { Off = 0, Right = 1, Left = 2, All = 3 }
public enum DriveWheels { Rear, Front, All }

/// <summary>
/// The drivable car: engine, gearbox, brakes, steering, nitrous, anti-roll bars and handling helpers on a rigid body
/// with four ray-cast wheels. The player drives it from the keyboard, the on-screen wheel or tilt; other players' cars
/// and traffic drive it by setting the inputs from code (<see cref="ExternallyControlled"/>).
/// </summary>
public sealed class VehicleController : Component
{
    // --- figures (the game writes its upgrades here) ---
    /// <summary>Top speed in km/h.</summary>
    public float MaxSpeed = 220f;
    /// <summary>Engine torque, N·m at the wheels in first gear.</summary>
    public float EngineTorque = 2000f;
    /// <summary>Brake torque of the whole car, N·m.</summary>
    public float BrakeTorque = 2000f;
    public float AntiRollFrontHorizontal = 1000f;
    public float AntiRollRearHorizontal = 1000f;
    /// <summary>Handbrake torque on each rear wheel, N·m.</summary>
    public float HandbrakeTorque = 3000f;
    public DriveWheels DriveWheels = DriveWheels.Rear;
    public int NumberOfGears = 6;
    public float MinEngineRpm = 800f, MaxEngineRpm = 7000f;
    /// <summary>Seconds without drive while a gear changes.</summary>
    public float GearShiftingDelay = 0.2f;
    /// <summary>Multiplier from engine torque to wheel torque in first gear.</summary>
    public float FinalDrive = 1.35f;
    /// <summary>Aerodynamic drag, N per (m/s)².</summary>
    public float AirDrag = 0.38f;

    // --- wheels (front-left, front-right, rear-left, rear-right) ---
    public VehicleWheel? FrontLeftWheel, FrontRightWheel, RearLeftWheel, RearRightWheel;

    // --- handling ---
    public BehaviorType BehaviorType = BehaviorType.EndlessDrift;
    /// <summary>Upper limit of the car's turning speed, radians per second.</summary>
    public float MaxAngularVelocity = 1.3f;
    /// <summary>Handling of the Custom behaviour type (the car's own set-up).</summary>
    public HandlingProfile CustomHandling = HandlingProfile.For(BehaviorType.Custom);
    /// <summary>Rear slip angle (degrees) beyond which the car counts as drifting, and the speed (km/h) it needs.</summary>
    public float DriftAngleThreshold = 12f, DriftMinSpeed = 20f;
    /// <summary>Slip angle (degrees) the drift set-ups hold a slide at.</summary>
    public float DriftHoldAngle = 28f;

    // --- state ---
    /// <summary>Another player's copy: set before creation it keeps the global settings from overriding the car's own.</summary>
    public bool IsMultiplayer;
    /// <summary>Inputs come from code (network copies, traffic), not from the player.</summary>
    public bool ExternallyControlled;
    /// <summary>The local player may drive this car.</summary>
    public bool CanControl = true;
    public bool EngineRunning = true;
    public bool LowBeamHeadLightsOn, HighBeamHeadLightsOn;
    public IndicatorsOn IndicatorsOn;
    /// <summary>Nitrous left, 0 to 100.</summary>
    public float NitrousAmount = 100f;
    public bool NitrousPressed;
    /// <summary>Nitrous used per second and refilled per second when not in use.</summary>
    public float NitrousConsumption = 20f, NitrousRefill = 4f;
    public List<Light> LowBeamLights = new(), HighBeamLights = new(), BrakeLights = new(), ReverseLights = new(),
        LeftIndicatorLights = new(), RightIndicatorLights = new();
    /// <summary>Start points for <see cref="ResetCarPlayToStartPoint"/> (the session fills them; the first seven are used).</summary>
    [NotCopied] public List<Transform> StartPoints = new();

    // --- inputs (the player's, or set from code when externally controlled) ---
    [NotCopied] public float GasInput, BrakeInput, SteerInput, HandbrakeInput, BoostInput, ClutchInput, IdleInput;

    /// <summary>Volume of every car's engine and skid sounds, 0 to 1 (the game's car-volume setting).</summary>
    public static float CarVolume = 1f;
    /// <summary>The on-screen steering wheel's position, -1 left to 1 right (set by the HUD).</summary>
    public static float SteeringWheelInput;
    /// <summary>On-screen pedals and handbrake, 0 to 1 (set by the HUD; added to the keyboard).</summary>
    public static float HudGas, HudBrake, HudHandbrake;
    /// <summary>The on-screen steering arrows, -1 left to 1 right (set by the HUD when neither the wheel nor tilt steers).</summary>
    public static float HudSteer;

    [NotCopied] private int currentGear;
    [NotCopied] private int direction = 1;
    [NotCopied] private bool changingGear;
    [NotCopied] private float gearTimer;
    [NotCopied] private float engineRpm = 800f;
    [NotCopied] private float steerSmoothed;
    [NotCopied] private float sleepTimer;
    [NotCopied] private bool sleeping;
    [NotCopied] private bool driftingNow;
    [NotCopied] private float rearSlipAngle, lastRearSlip;
    [NotCopied] private Rigidbody? body;
    [NotCopied] private AudioSource? engineSound, skidSound;
    [NotCopied] private bool copiedGlobals;

    public Rigidbody? Rigidbody => body ??= GetComponent<Rigidbody>();

    [NotCopied] private readonly VehicleWheel?[] wheelList = new VehicleWheel?[4];

    /// <summary>Front-left, front-right, rear-left, rear-right (a missing wheel is null). The array is reused.</summary>
    public VehicleWheel?[] Wheels
    {
        get
        {
            wheelList[0] = FrontLeftWheel; wheelList[1] = FrontRightWheel; wheelList[2] = RearLeftWheel; wheelList[3] = RearRightWheel;
            return wheelList;
        }
    }
    public WheelCollider? FrontLeftWheelCollider => FrontLeftWheel?.Collider;
    public WheelCollider? FrontRightWheelCollider => FrontRightWheel?.Collider;
    public WheelCollider? RearLeftWheelCollider => RearLeftWheel?.Collider;
    public WheelCollider? RearRightWheelCollider => RearRightWheel?.Collider;
    /// <summary>The drawn wheels, same order (the garage scales and moves them).</summary>
    public Transform?[] WheelTransforms => Wheels.Select(w => w?.WheelModel?.Transform).ToArray();

    /// <summary>The car's nose direction in world space (correct under any parent).</summary>
    public Vector3 WorldForward => Vector3.Transform(Vector3.UnitZ, Transform.WorldRotation());
    /// <summary>The car's roof direction in world space.</summary>
    public Vector3 WorldUp => Vector3.Transform(Vector3.UnitY, Transform.WorldRotation());

    /// <summary>Speed in km/h.</summary>
    public float Speed => (Rigidbody?.Velocity.Length() ?? 0f) * 3.6f;
    /// <summary>Speed along the car's nose, km/h (negative backwards).</summary>
    public float ForwardSpeed => Rigidbody is { } rb ? Vector3.Dot(rb.Velocity, WorldForward) * 3.6f : 0f;
    public int CurrentGear { get => currentGear; set => currentGear = Math.Clamp(value, 0, Math.Max(0, NumberOfGears - 1)); }
    /// <summary>1 forward, -1 reverse.</summary>
    public int Direction { get => direction; set => direction = value == 1 ? 1 : -1; }
    public bool ChangingGear { get => changingGear; set => changingGear = value; }
    public float EngineRpm => engineRpm;
    /// <summary>The car slides: rear slip angle beyond the threshold at speed.</summary>
    public bool DriftingNow => driftingNow;
    /// <summary>Average rear slip angle, degrees.</summary>
    public float RearSlipAngle => rearSlipAngle;
    public HandlingProfile Handling => BehaviorType == BehaviorType.Custom ? CustomHandling : HandlingProfile.For(BehaviorType);

    /// <summary>The car is at rest and skips its per-frame work; clear it to apply a change (camber) at once.</summary>
    public bool IsSleeping
    {
        get => sleeping;
        set { sleeping = value; if (!value) { sleepTimer = 0; Rigidbody?.WakeUp(); foreach (var w in Wheels) w?.UpdateModel(); } }
    }

    /// <summary>The global automatic-gear setting (the pause panel switches it).</summary>
    public bool AutomaticGear
    {
        get => VehicleGlobalSettings.Instance.AutomaticGear;
        set => VehicleGlobalSettings.Instance.AutomaticGear = value;
    }

    public bool IsPlayerControlled => !ExternallyControlled && CanControl;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (!IsMultiplayer && !copiedGlobals)
        {
            BehaviorType = VehicleGlobalSettings.Instance.BehaviorType;
            MaxAngularVelocity = VehicleGlobalSettings.Instance.MaxAngularVelocity;
        }
        copiedGlobals = true;
        SetupSounds();
    }

    private void SetupSounds()
    {
        var holder = GameObject.FindChild("EngineSound") ?? new GameObject("EngineSound", GameObject);
        engineSound = holder.GetComponent<AudioSource>() ?? holder.AddComponent<AudioSource>();
        engineSound.Clip ??= VehicleSounds.EngineLoop;
        engineSound.Loop = true;
        var skid = GameObject.FindChild("SkidSound") ?? new GameObject("SkidSound", GameObject);
        skidSound = skid.GetComponent<AudioSource>() ?? skid.AddComponent<AudioSource>();
        skidSound.Clip ??= VehicleSounds.SkidLoop;
        skidSound.Loop = true;
    }

    // --- gears ---
    private static readonly float[] GearSpeedShare = { 0.22f, 0.38f, 0.54f, 0.70f, 0.85f, 1.0f };

    private float GearShare(int gear)
    {
        int n = Math.Max(1, NumberOfGears);
        if (n == GearSpeedShare.Length) return GearSpeedShare[Math.Clamp(gear, 0, n - 1)];
        return 0.22f + 0.78f * Math.Clamp(gear, 0, n - 1) / Math.Max(1, n - 1);
    }

    private float GearRatio(int gear) => MathF.Pow(GearShare(0) / GearShare(gear), 0.75f);

    /// <summary>Top speed of a gear, km/h.</summary>
    public float GearTopSpeed(int gear) => MaxSpeed * GearShare(gear);

    public void GearShiftUp()
    {
        if (direction == -1) { direction = 1; currentGear = 0; BeginShift(); return; }
        if (currentGear < NumberOfGears - 1) { currentGear++; BeginShift(); }
    }

    public void GearShiftDown()
    {
        if (currentGear > 0) { currentGear--; BeginShift(); }
        else if (direction == 1 && MathF.Abs(ForwardSpeed) < 5f) { direction = -1; BeginShift(); }
    }

    /// <summary>Selects a gear directly (-1 reverse).</summary>
    public void ShiftTo(int gear)
    {
        if (gear < 0) { direction = -1; currentGear = 0; }
        else { direction = 1; CurrentGear = gear; }
        BeginShift();
    }

    private void BeginShift() { changingGear = true; gearTimer = GearShiftingDelay; }

    // --- resets ---
    /// <summary>In-place reset: upright (identity rotation), three metres above where the car is, at rest.</summary>
    public void ResetCarPlay()
    {
        var rb = Rigidbody;
        var p = Transform.Position + new Vector3(0, 3, 0);
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; rb.Teleport(p, Quaternion.Identity); }
        else { Transform.Position = p; Transform.SetWorldRotation(Quaternion.Identity); }
    }

    /// <summary>Puts the car on a start point chosen at random among the first seven, held still for half a second.</summary>
    public void ResetCarPlayToStartPoint() => ResetCarPlayToStartPoint(StartPoints);

    /// <summary>As <see cref="ResetCarPlayToStartPoint()"/>, choosing among the first seven of <paramref name="startPoints"/>.</summary>
    public void ResetCarPlayToStartPoint(IReadOnlyList<Transform?> startPoints)
    {
        var points = (startPoints ?? Array.Empty<Transform?>()).Take(7).Where(t => t != null && !t.GameObject.IsDestroyed).Select(t => t!).ToList();
        var rb = Rigidbody;
        if (rb != null)
        {
            rb.IsKinematic = true;
            Invoke(() => { if (rb.IsActiveAndEnabled) rb.IsKinematic = false; }, 0.5f);
        }
        var target = points.Count > 0 ? points[Random.Shared.Next(points.Count)].Position : Transform.Position + new Vector3(0, 3, 0);
        if (points.Count == 0) Log.Warning($"{Name}: no start points to reset to; lifted in place");
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; rb.Teleport(target, Quaternion.Identity); }
        else { Transform.Position = target; Transform.SetWorldRotation(Quaternion.Identity); }
    }

    public void StartEngine() => EngineRunning = true;
    public void KillEngine() => EngineRunning = false;

    /// <summary>Colour of every tyre-smoke emitter of the car.</summary>
    public void SetSmokeColor(Color c)
    {
        foreach (var w in Wheels) if (w?.SmokeEmitter is { } e) e.StartColor = new Color(c.R, c.G, c.B, e.StartColor.A);
    }

    // --- frame and physics step ---
    protected internal override void Update()
    {
        if (IsPlayerControlled) ReadPlayerInput();
        else if (!ExternallyControlled) { GasInput = 0; BrakeInput = 0; SteerInput = 0; HandbrakeInput = 1; BoostInput = 0; }

        if (!sleeping)
            foreach (var w in Wheels) { w?.UpdateModel(); w?.UpdateEmitters(); }
        else
            foreach (var w in Wheels) { if (w?.SmokeEmitter is { } s) s.Emitting = false; if (w?.DustEmitter is { } d) d.Emitting = false; }
        UpdateSounds();
        UpdateLights();
    }

    private void ReadPlayerInput()
    {
        var input = Host.Input;
        float gas = input.GetKey(Key.Up) || input.GetKey(Key.W) ? 1f : 0f;
        float brake = input.GetKey(Key.Down) || input.GetKey(Key.S) ? 1f : 0f;
        float steer = input.Axis(Key.Left, Key.Right) + input.Axis(Key.A, Key.D);
        var settings = VehicleGlobalSettings.Instance;
        if (MathF.Abs(steer) < 0.01f)
        {
            if (settings.UseSteeringWheel) steer = SteeringWheelInput;
            else if (settings.UseTilt) steer = input.Tilt;
            else steer = HudSteer;
        }
        GasInput = Math.Clamp(gas + HudGas, 0f, 1f);
        BrakeInput = Math.Clamp(brake + HudBrake, 0f, 1f);
        SteerInput = Math.Clamp(float.IsFinite(steer) ? steer : 0f, -1f, 1f);
        HandbrakeInput = input.GetKey(Key.Space) ? 1f : Math.Clamp(HudHandbrake, 0f, 1f);
        BoostInput = input.GetKey(Key.LeftShift) ? 1f : 0f;
        if (!settings.AutomaticGear)
        {
            if (input.GetKeyDown(Key.E)) GearShiftUp();
            if (input.GetKeyDown(Key.Q)) GearShiftDown();
        }
    }

    protected internal override void FixedUpdate()
    {
        var rb = Rigidbody;
        if (rb == null || rb.IsKinematic) return;
        float dt = Host.Time.FixedDeltaTime;
        var h = Handling;
        rb.MaxAngularVelocity = MaxAngularVelocity;
        rb.CanSleep = false;

        float gas = Sanitize(GasInput, 0, 1), brakeIn = Sanitize(BrakeInput, 0, 1), steerIn = Sanitize(SteerInput, -1, 1);
        float handbrake = Sanitize(HandbrakeInput, 0, 1), clutch = Sanitize(ClutchInput, 0, 1);
        bool boost = (NitrousPressed || BoostInput > 0.5f) && NitrousAmount > 0f && gas > 0.05f;

        var v = rb.Velocity;
        float speedKmh = v.Length() * 3.6f;
        float fwdKmh = Vector3.Dot(v, WorldForward) * 3.6f;

        // Direction: brake at a standstill selects reverse; gas selects forward again.
        if (direction == 1 && brakeIn > 0.1f && gas < 0.1f && fwdKmh < 1.5f) { direction = -1; currentGear = 0; }
        else if (direction == -1 && gas > 0.1f && fwdKmh > -1.5f) { direction = 1; currentGear = 0; }
        float throttle = direction == 1 ? gas : brakeIn;
        float brakePedal = direction == 1 ? brakeIn : gas;

        // Gearbox.
        if (changingGear) { gearTimer -= dt; if (gearTimer <= 0) changingGear = false; }
        if (AutomaticGear && direction == 1 && !changingGear)
        {
            if (currentGear < NumberOfGears - 1 && fwdKmh > GearTopSpeed(currentGear) * 0.96f) { currentGear++; BeginShift(); }
            else if (currentGear > 0 && fwdKmh < GearTopSpeed(currentGear - 1) * 0.7f) { currentGear--; BeginShift(); }
        }

        // Engine.
        float gearTop = MathF.Max(1f, direction == 1 ? GearTopSpeed(currentGear) : GearTopSpeed(0) * 0.7f);
        float rpmTarget = MinEngineRpm + (MaxEngineRpm - MinEngineRpm) * Math.Clamp(MathF.Abs(fwdKmh) / gearTop, 0f, 1.05f);
        if (IdleInput > 0.5f || clutch > 0.5f || changingGear) rpmTarget = MinEngineRpm + (MaxEngineRpm - MinEngineRpm) * 0.6f * throttle;
        engineRpm = MathUtil.Lerp(engineRpm, EngineRunning ? rpmTarget : 0f, 10f * dt);
        float rpm01 = MathUtil.InverseLerp(MinEngineRpm, MaxEngineRpm, engineRpm);
        float torqueCurve = 0.8f + 0.2f * MathF.Sin(MathF.PI * Math.Clamp(rpm01, 0f, 1f));

        float speedCap = MaxSpeed * (boost ? 1.2f : 1f) * (direction == 1 ? 1f : 0.25f);
        float limiter = MathUtil.Clamp01((speedCap - MathF.Abs(fwdKmh)) / MathF.Max(1f, speedCap * 0.03f));
        float driveTorque = 0f;
        if (EngineRunning && !changingGear && clutch < 0.5f && IdleInput < 0.5f)
        {
            float ratio = direction == 1 ? GearRatio(currentGear) : 0.9f;
            driveTorque = EngineTorque * FinalDrive * ratio * torqueCurve * throttle * limiter * (boost ? 1.5f : 1f) * direction;
        }
        if (boost) NitrousAmount = MathF.Max(0f, NitrousAmount - NitrousConsumption * dt);
        else NitrousAmount = MathF.Min(100f, NitrousAmount + NitrousRefill * dt);
        if (NitrousAmount <= 0f) NitrousPressed = false;

        // Drift state from the rear tyres.
        var rl = RearLeftWheelCollider; var rr = RearRightWheelCollider;
        int rearGrounded = (rl?.IsGrounded == true ? 1 : 0) + (rr?.IsGrounded == true ? 1 : 0);
        rearSlipAngle = rearGrounded == 0 ? 0f : ((rl?.IsGrounded == true ? rl.SidewaysSlip : 0f) + (rr?.IsGrounded == true ? rr.SidewaysSlip : 0f)) / rearGrounded;
        driftingNow = rearGrounded > 0 && speedKmh > DriftMinSpeed && MathF.Abs(rearSlipAngle) > DriftAngleThreshold;

        // Steering: less lock at speed, counter-steer help while sliding.
        float steerRate = MathF.Abs(steerIn) > MathF.Abs(steerSmoothed) ? 4f : 6f;
        steerSmoothed = MathUtil.MoveTowards(steerSmoothed, steerIn, steerRate * dt);
        float speed01 = MathUtil.Clamp01(speedKmh / MathF.Max(60f, MaxSpeed));
        float steerAngle = steerSmoothed * MathUtil.Lerp(h.SteerAngleLow, h.SteerAngleHigh, speed01);
        if (driftingNow && h.CounterSteer > 0)
        {
            // Turn the front wheels toward where the car is going (the rear slides out to the side of the slip).
            float assist = rearSlipAngle * h.CounterSteer * 0.6f;
            steerAngle = Math.Clamp(steerAngle + assist, -h.SteerAngleLow, h.SteerAngleLow);
        }

        var wheels = Wheels;
        // Per-wheel set-up.
        float frontBrake = BrakeTorque * 0.3f * brakePedal, rearBrake = BrakeTorque * 0.2f * brakePedal;
        int driven = DriveWheels == DriveWheels.All ? 4 : 2;
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            var wc = w?.Collider;
            if (w == null || wc == null) continue;
            bool front = i < 2;
            bool isDriven = DriveWheels == DriveWheels.All || (front ? DriveWheels == DriveWheels.Front : DriveWheels == DriveWheels.Rear);
            wc.SteerAngle = front ? steerAngle : 0f;
            wc.MotorTorque = isDriven ? driveTorque / driven * wc.EffectiveRadius / 0.34f : 0f;
            wc.BrakeTorque = (front ? frontBrake : rearBrake) + (!front ? HandbrakeTorque * handbrake : 0f);
            if (gas < 0.05f && brakeIn < 0.05f && speedKmh < 3f && handbrake < 0.05f) wc.BrakeTorque += BrakeTorque * 0.05f; // parking drag
            float lateral = front ? h.FrontGrip : h.RearGrip;
            if (!front && handbrake > 0.1f) lateral *= MathUtil.Lerp(1f, h.HandbrakeRearGrip, handbrake);
            // Once the tail is out, drift set-ups keep it out.
            if (!front && h.DriftHold > 0 && (driftingNow || MathF.Abs(rearSlipAngle) > h.PeakSlipAngle)) lateral *= 1f - 0.45f * h.DriftHold;
            wc.SidewaysGrip = lateral;
            wc.ForwardGrip = h.ForwardGrip;
            wc.PeakSlipAngle = h.PeakSlipAngle;
            wc.SlideGrip = front ? h.FrontSlide : h.SlideGrip;
            // Grip set-ups keep anti-lock even on the handbrake: it slows the car without locking the rear.
            wc.AntiLock = h.Abs && (handbrake < 0.1f || h.TractionControl);
            wc.TractionControl = h.TractionControl;
            wc.CamberGrip = w.CamberGrip;
            wc.SpringScale = h.SpringScale;
            wc.DamperScale = h.DamperScale;
        }

        // All four wheels feel the ground before any pushes the body, so no wheel is favoured.
        for (int i = 0; i < 4; i++)
            if (wheels[i]?.Collider is { } wc) { wc.SimulatedByCar = true; wc.Sense(dt); }
        for (int i = 0; i < 4; i++) wheels[i]?.Collider?.ApplyForces();

        var up = WorldUp;
        // Anti-roll bars: push the compressed side up and the other side down.
        AntiRoll(FrontLeftWheelCollider, FrontRightWheelCollider, AntiRollFrontHorizontal, rb, up);
        AntiRoll(RearLeftWheelCollider, RearRightWheelCollider, AntiRollRearHorizontal, rb, up);

        int grounded = 0;
        for (int i = 0; i < 4; i++) if (wheels[i]?.Collider?.IsGrounded == true) grounded++;
        float vsq = v.LengthSquared();
        // Air drag and downforce.
        if (vsq > 0.01f) rb.AddForce(-Vector3.Normalize(v) * AirDrag * vsq);
        if (grounded > 0 && h.Downforce > 0) rb.AddForce(-up * h.Downforce * vsq);

        // Yaw helpers.
        var yawRate = Vector3.Dot(rb.AngularVelocity, up);
        float inertia = rb.Mass * 1.6f;
        float slipRate = (rearSlipAngle - lastRearSlip) / dt;
        lastRearSlip = rearSlipAngle;
        if (grounded >= 2 && speedKmh > 10f)
        {
            // Kicking the tail out with the handbrake.
            if (h.YawHelp > 0 && handbrake > 0.1f)
                rb.AddTorque(up * (steerSmoothed * h.YawHelp * inertia * 2.2f));
            // Drift set-ups hold the slide at a steady angle instead of spinning or snapping back.
            if (h.DriftHold > 0 && handbrake < 0.1f && driftingNow)
            {
                float side = MathF.Abs(steerSmoothed) > 0.1f ? -MathF.Sign(steerSmoothed) : MathF.Sign(rearSlipAngle);
                float target = side * DriftHoldAngle * (0.6f + 0.4f * MathF.Abs(steerSmoothed));
                float err = (rearSlipAngle - target) * MathUtil.Deg2Rad;
                float torque = inertia * h.DriftHold * (14f * err + 5f * slipRate * MathUtil.Deg2Rad);
                rb.AddTorque(up * Math.Clamp(torque, -inertia * 12f, inertia * 12f));
            }
            // Stability control: the car turns as the steering asks, no more and no less.
            if (h.Stability > 0 && (handbrake < 0.1f || h.TractionControl))
            {
                float wheelBase = WheelBase();
                float wanted = v.Length() * MathF.Tan(steerAngle * MathUtil.Deg2Rad) / MathF.Max(1f, wheelBase);
                // No more than the tyres can hold at this speed.
                float gripLimit = 1.1f * h.FrontGrip * 9.81f / MathF.Max(3f, v.Length());
                wanted = Math.Clamp(wanted, -gripLimit, gripLimit);
                rb.AddTorque(up * ((wanted - yawRate) * h.Stability * inertia * 8f));
            }
        }

        // Resting: the car sleeps after two quiet seconds.
        bool quiet = speedKmh < 0.5f && gas < 0.01f && brakeIn < 0.01f && MathF.Abs(steerIn) < 0.01f && grounded == 4;
        sleepTimer = quiet ? sleepTimer + dt : 0f;
        if (!quiet && sleeping) sleeping = false;
        else if (sleepTimer > 2f) sleeping = true;
    }

    protected override void OnDisable()
    {
        foreach (var w in Wheels) if (w?.Collider is { } wc) wc.SimulatedByCar = false;
    }

    private float WheelBase()
    {
        if (FrontLeftWheel == null || RearLeftWheel == null) return 2.6f;
        return MathF.Abs(Transform.InverseTransformPoint(FrontLeftWheel.Transform.Position).Z - Transform.InverseTransformPoint(RearLeftWheel.Transform.Position).Z);
    }

    private const float AntiRollScale = 4f;

    private static void AntiRoll(WheelCollider? left, WheelCollider? right, float stiffness, Rigidbody rb, Vector3 up)
    {
        if (left == null || right == null || stiffness <= 0 || !float.IsFinite(stiffness)) return;
        float diff = left.Compression - right.Compression;
        float force = diff * stiffness * AntiRollScale;
        if (left.IsGrounded) rb.AddForceAtPosition(up * force, left.Transform.Position);
        if (right.IsGrounded) rb.AddForceAtPosition(-up * force, right.Transform.Position);
    }

    private static float Sanitize(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : 0f;

    private void UpdateSounds()
    {
        float vol = Math.Clamp(CarVolume, 0f, 1f);
        if (engineSound != null)
        {
            engineSound.Pitch = 0.5f + 1.5f * MathUtil.InverseLerp(0, MaxEngineRpm, engineRpm);
            engineSound.Volume = vol * (EngineRunning ? 0.35f + 0.65f * Sanitize(GasInput, 0, 1) : 0f);
            if (EngineRunning && vol > 0 && !engineSound.IsPlaying) engineSound.Play();
            else if ((!EngineRunning || vol <= 0) && engineSound.IsPlaying) engineSound.Stop();
        }
        if (skidSound != null)
        {
            float slip = 0f;
            foreach (var w in Wheels)
                if (w?.Collider is { IsGrounded: true } wc && wc.Surface == SurfaceType.Asphalt) slip = MathF.Max(slip, wc.SlipSpeed);
            float skid = MathUtil.Clamp01((slip - 2f) / 8f);
            skidSound.Volume = vol * skid;
            if (skid > 0.01f && !skidSound.IsPlaying) skidSound.Play();
            else if (skid <= 0.01f && skidSound.IsPlaying) skidSound.Stop();
        }
    }

    private void UpdateLights()
    {
        bool blink = (Host.Time.Time % 1f) < 0.5f;
        foreach (var l in LowBeamLights) if (l != null) l.Enabled = LowBeamHeadLightsOn || HighBeamHeadLightsOn;
        foreach (var l in HighBeamLights) if (l != null) l.Enabled = HighBeamHeadLightsOn;
        foreach (var l in BrakeLights) if (l != null) l.Enabled = BrakeInput > 0.1f && direction == 1;
        foreach (var l in ReverseLights) if (l != null) l.Enabled = direction == -1;
        foreach (var l in LeftIndicatorLights) if (l != null) l.Enabled = blink && IndicatorsOn is IndicatorsOn.Left or IndicatorsOn.All;
        foreach (var l in RightIndicatorLights) if (l != null) l.Enabled = blink && IndicatorsOn is IndicatorsOn.Right or IndicatorsOn.All;
    }
}

/// <summary>The car sounds, made once: an engine hum with harmonics and a tyre-squeal noise loop.</summary>
public static class VehicleSounds
{
    private const int Rate = 22050;
    private static AudioClip? engine, skid;

    public static AudioClip EngineLoop => engine ??= MakeEngine();
    public static AudioClip SkidLoop => skid ??= MakeSkid();

    private static AudioClip MakeEngine()
    {
        // One second, whole cycles of 60 Hz so it loops without a click.
        var s = new float[Rate];
        var rnd = new Random(3);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double f = 60.0;
            double v = 0.5 * Math.Sin(2 * Math.PI * f * t) + 0.25 * Math.Sin(2 * Math.PI * 2 * f * t + 0.3)
                     + 0.15 * Math.Sin(2 * Math.PI * 3 * f * t + 1.1) + 0.08 * Math.Sin(2 * Math.PI * 5 * f * t);
            // Firing pulses: four per cycle, slightly uneven.
            v *= 0.75 + 0.25 * Math.Abs(Math.Sin(2 * Math.PI * 2 * f * t));
            v += (rnd.NextDouble() - 0.5) * 0.06;
            s[i] = (float)(v * 0.6);
        }
        return new AudioClip("engine", s, Rate);
    }

    private static AudioClip MakeSkid()
    {
        var s = new float[Rate];
        var rnd = new Random(5);
        double lp = 0, bp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            double noise = rnd.NextDouble() * 2 - 1;
            lp += (noise - lp) * 0.35;
            bp = lp - bp * 0.2;
            double squeal = 0.35 * Math.Sin(2 * Math.PI * 1100 * t) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 7 * t));
            s[i] = (float)((bp * 0.5 + squeal) * 0.6);
        }
        return new AudioClip("skid", s, Rate);
    }
}
