using System.Numerics;
using Korvanta.Engine.Physics;

namespace Korvanta.Engine.Vehicles;

/// <summary>
/// A ray-cast wheel on the car's rigid body. Its object's position is the top of the suspension; the wheel hangs
/// up to <see cref="SuspensionDistance"/> below it. Every physics step it feels for the ground, pushes the body up with
/// spring and damper, and applies tyre forces from drive, brake and slip, with grip from the surface under it.
/// The object's uniform scale scales the wheel (bigger rims, bigger wheel).
/// </summary>
public sealed class WheelCollider : Component
{
    private float radius = 0.34f;
    public float Radius { get => radius; set { if (float.IsFinite(value) && value > 0.01f) radius = value; } }
    public float SuspensionDistance = 0.25f;
    /// <summary>Newtons per metre of compression.</summary>
    public float SuspensionSpring = 38000f;
    /// <summary>Newtons per metre per second of compression speed.</summary>
    public float SuspensionDamper = 4200f;
    public float WheelMass = 20f;

    /// <summary>Drive torque at the axle, N·m (positive drives forward).</summary>
    [NotCopied] public float MotorTorque;
    /// <summary>Brake torque, N·m (always positive).</summary>
    [NotCopied] public float BrakeTorque;
    /// <summary>Steering angle in degrees, positive to the right.</summary>
    [NotCopied] public float SteerAngle;
    /// <summary>Grip multipliers set by the car (behaviour type, handbrake, drifting).</summary>
    [NotCopied] public float ForwardGrip = 1f, SidewaysGrip = 1f;
    /// <summary>Where past the peak slip angle the tyre still holds (share of peak grip), and the peak angle in degrees.</summary>
    [NotCopied] public float SlideGrip = 0.75f, PeakSlipAngle = 8f;
    /// <summary>Extra lateral grip from camber, set by the car's per-wheel component.</summary>
    [NotCopied] public float CamberGrip = 1f;
    /// <summary>A locked wheel (brake beyond grip without ABS) slides sideways too.</summary>
    [NotCopied] public bool AntiLock = true;
    /// <summary>Drive beyond grip is cut rather than spinning the wheel.</summary>
    [NotCopied] public bool TractionControl;
    [NotCopied] public float SpringScale = 1f, DamperScale = 1f;

    // --- what the wheel feels (read by the car, the sounds, the smoke and the game) ---
    [NotCopied] public bool IsGrounded;
    [NotCopied] public RaycastHit GroundHit;
    [NotCopied] public SurfaceType Surface = SurfaceType.Asphalt;
    /// <summary>0 fully extended, 1 fully compressed.</summary>
    [NotCopied] public float Compression;
    /// <summary>Load on the tyre, newtons.</summary>
    [NotCopied] public float Load;
    /// <summary>Sideways slip angle in degrees (positive: the contact slides to the right).</summary>
    [NotCopied] public float SidewaysSlip;
    /// <summary>Longitudinal slip: share by which drive or brake exceeds grip (positive spinning, negative locking).</summary>
    [NotCopied] public float ForwardSlip;
    /// <summary>Speed of the contact patch sliding over the ground, m/s (smoke and skid sound follow it).</summary>
    [NotCopied] public float SlipSpeed;
    /// <summary>Forward speed of the ground under the wheel, m/s.</summary>
    [NotCopied] public float ForwardSpeed;
    [NotCopied] public float Rpm;
    /// <summary>Spin angle of the wheel in degrees, for drawing it.</summary>
    [NotCopied] public float RotationAngle;
    /// <summary>Wheel centre in world space.</summary>
    [NotCopied] public Vector3 WheelCenter;

    [NotCopied] private Rigidbody? body;
    [NotCopied] private float lastCompressionMetres;
    [NotCopied] private bool hadContact;

    /// <summary>The radius after the object's scale.</summary>
    public float EffectiveRadius => radius * MathF.Abs(Transform.LossyScale.Y == 0 ? 1 : Transform.LossyScale.Y);

    public Rigidbody? AttachedBody => body ??= GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>Whether the wheel stands on asphalt.</summary>
    public bool IsOnAsphalt => IsGrounded && Surface == SurfaceType.Asphalt;

    protected override void Awake() => body = GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>Set while a car steps this wheel itself (so its anti-roll bars see this step's compression).</summary>
    [NotCopied] public bool SimulatedByCar;

    [NotCopied] private Vector3 pendingSpring, pendingSpringAt, pendingTyre, pendingTyreAt;
    [NotCopied] private bool hasPending;

    protected internal override void FixedUpdate()
    {
        if (!SimulatedByCar) Simulate(Host.Time.FixedDeltaTime);
    }

    /// <summary>One physics step of suspension and tyre: feel the ground, then push the body.</summary>
    public void Simulate(float dt)
    {
        Sense(dt);
        ApplyForces();
    }

    /// <summary>Pushes the body with the forces found by <see cref="Sense"/> (a car senses all four wheels first).</summary>
    public void ApplyForces()
    {
        var rb = AttachedBody;
        if (!hasPending || rb == null) return;
        hasPending = false;
        rb.AddForceAtPosition(pendingSpring, pendingSpringAt);
        rb.AddForceAtPosition(pendingTyre, pendingTyreAt);
    }

    /// <summary>Casts for the ground and works out the suspension and tyre forces of this step, without applying them.</summary>
    public void Sense(float dt)
    {
        hasPending = false;
        if (!float.IsFinite(Rpm)) Rpm = 0;
        if (!float.IsFinite(RotationAngle)) RotationAngle = 0;
        if (!float.IsFinite(MotorTorque)) MotorTorque = 0;
        if (!float.IsFinite(BrakeTorque) || BrakeTorque < 0) BrakeTorque = 0;
        if (!float.IsFinite(SteerAngle)) SteerAngle = 0;
        var rb = AttachedBody;
        if (rb == null || !rb.IsActiveAndEnabled || dt <= 0 || !PhysicsMath.IsFinite(rb.Velocity) || !PhysicsMath.IsFinite(rb.AngularVelocity)) return;
        var world = PhysicsWorld.For(Host);
        var carRot = rb.Transform.WorldRotation();
        var up = Vector3.Transform(Vector3.UnitY, carRot);
        var mount = Transform.Position;
        float r = EffectiveRadius;
        float travel = MathF.Max(0.01f, SuspensionDistance);
        float g = MathF.Max(1f, world.Gravity.Length());

        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad);
        var wheelRot = carRot * steer;
        var fwd = Vector3.Transform(Vector3.UnitZ, wheelRot);

        if (!world.Raycast(mount, -up, travel + r, out var hit, rb))
        {
            IsGrounded = false; hadContact = false;
            Compression = 0; Load = 0; SidewaysSlip = 0; ForwardSlip = 0; SlipSpeed = 0;
            lastCompressionMetres = 0;
            WheelCenter = mount - up * travel;
            // A free wheel spins up under drive and winds down under brake.
            float w = Rpm * MathF.PI / 30f;
            w += (MotorTorque / (WheelMass * r * r * 0.5f) - MathF.Sign(w) * BrakeTorque / (WheelMass * r * r)) * dt * 0.05f;
            if (BrakeTorque > 0 && MathF.Abs(w) < 1f) w = 0;
            Rpm = w * 30f / MathF.PI;
            RotationAngle = (RotationAngle + w * MathUtil.Rad2Deg * dt) % 360f;
            return;
        }

        IsGrounded = true;
        GroundHit = hit;
        Surface = hit.Collider?.GetSurfaceAt(hit.Point) ?? SurfaceType.Asphalt;
        var surface = SurfaceProperties.Of(Surface);

        float x = Math.Clamp(travel + r - hit.Distance, 0f, travel);
        float xVel = hadContact ? (x - lastCompressionMetres) / dt : 0f;
        lastCompressionMetres = x; hadContact = true;
        Compression = x / travel;
        WheelCenter = mount - up * (travel - x);

        float spring = SuspensionSpring * SpringScale * x + SuspensionDamper * DamperScale * xVel;
        // Bump stop when the tyre itself is squeezed.
        if (hit.Distance < r) spring += (r - hit.Distance) * SuspensionSpring * 6f;
        spring = MathF.Max(0f, spring);
        float upAlongNormal = MathF.Max(0.2f, Vector3.Dot(up, hit.Normal));
        Load = spring * upAlongNormal;
        pendingSpring = up * spring; pendingSpringAt = mount;
        pendingTyre = Vector3.Zero; pendingTyreAt = mount;
        hasPending = true;

        // Tyre frame on the ground plane.
        var n = hit.Normal;
        var f = fwd - n * Vector3.Dot(fwd, n);
        if (f.LengthSquared() < 1e-6f) return;
        f = Vector3.Normalize(f);
        var side = Vector3.Cross(n, f);
        if (side.LengthSquared() < 1e-8f) return;
        var s = Vector3.Normalize(side); // to the wheel's right
        var contact = hit.Point;
        // Slip from the body's travel and its yaw only: the body's roll and pitch must not feed the tyres, or the car
        // rocks itself over.
        var com = rb.WorldCenterOfMass;
        var yaw = up * Vector3.Dot(rb.AngularVelocity, up);
        var v = rb.Velocity + Vector3.Cross(yaw, contact - com);
        float vf = Vector3.Dot(v, f), vs = Vector3.Dot(v, s);
        ForwardSpeed = vf;
        float massShare = Load / g;
        float grip = surface.Grip;

        // Longitudinal: drive, brake, rolling resistance.
        float maxFx = grip * ForwardGrip * Load;
        float drive = MotorTorque / r;
        float stopAll = MathF.Abs(vf) * massShare / dt; // force that would stop this share of the car this step
        float brake = Math.Min(BrakeTorque / r, stopAll);
        float roll = Math.Min(surface.RollingResistance * Load + surface.Drag * Load * Math.Min(1f, MathF.Abs(vf) / 25f) * 0.25f, stopAll);
        ForwardSlip = 0;
        if (TractionControl && MathF.Abs(drive) > maxFx) drive = MathF.Sign(drive) * maxFx;
        else if (MathF.Abs(drive) > maxFx && maxFx > 0) ForwardSlip = (MathF.Abs(drive) - maxFx) / maxFx;
        bool locked = false;
        if (BrakeTorque / r > maxFx * 1.05f && MathF.Abs(vf) > 1f && !AntiLock) { locked = true; ForwardSlip = -1; }
        if (AntiLock) brake = Math.Min(brake, maxFx * 0.98f);
        float fx = drive - MathF.Sign(vf) * (brake + roll);
        fx = Math.Clamp(fx, -maxFx, maxFx);

        // Lateral: slip angle through a tyre curve, never more than stops the sideways slide in this step.
        float alpha = MathF.Atan2(vs, MathF.Max(MathF.Abs(vf), 1.0f)) * MathUtil.Rad2Deg;
        SidewaysSlip = alpha;
        float peak = MathF.Max(1f, PeakSlipAngle);
        float xr = MathF.Abs(alpha) / peak;
        float curve = xr <= 1f ? xr * (1.5f - 0.5f * xr * xr) : 1f - (1f - SlideGrip) * Math.Min(1f, (xr - 1f) / 2f);
        float maxFy = grip * SidewaysGrip * CamberGrip * Load * (locked ? 0.5f : 1f);
        float fy = -MathF.Sign(vs) * Math.Min(maxFy * curve, MathF.Abs(vs) * massShare / dt * 0.9f);

        // Friction circle: drive or brake beyond grip eats sideways grip (power oversteer, locked skids).
        float total = grip * Math.Max(ForwardGrip, SidewaysGrip) * Load * 1.2f;
        float combined = MathF.Sqrt(fx * fx + fy * fy);
        if (combined > total && combined > 0)
        {
            // A spinning or braking tyre still holds some of its sideways grip.
            float room = MathF.Max(0.35f * maxFy, MathF.Sqrt(MathF.Max(0f, total * total - fx * fx)));
            fy = MathF.Sign(fy) * Math.Min(MathF.Abs(fy), room);
        }
        if (ForwardSlip > 0) fy *= 1f / (1f + ForwardSlip * 0.8f);

        // Tyre forces act most of the way up to the centre of mass: the car leans in corners but cannot be tripped over.
        float comHeight = MathF.Max(0f, Vector3.Dot(com - contact, up));
        var at = contact + up * (comHeight * 0.35f);
        pendingTyre = f * fx + s * fy; pendingTyreAt = at;

        if (!float.IsFinite(fx) || !float.IsFinite(fy)) { pendingTyre = Vector3.Zero; return; }
        float spinSpeed = vf + (ForwardSlip > 0 ? MathF.Sign(drive) * ForwardSlip * 6f : 0f);
        if (locked) spinSpeed = 0;
        float omega = spinSpeed / r;
        Rpm = omega * 30f / MathF.PI;
        RotationAngle = (RotationAngle + omega * MathUtil.Rad2Deg * dt) % 360f;
        SlipSpeed = MathF.Abs(vs) * Math.Min(1f, xr > 0.6f ? 1f : xr) + (ForwardSlip > 0 ? ForwardSlip * 6f : 0f) + (locked ? MathF.Abs(vf) : 0f);
    }
}
