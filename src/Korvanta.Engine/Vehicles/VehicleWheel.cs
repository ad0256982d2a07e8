using System.Numerics;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;

namespace Korvanta.Engine.Vehicles;

/// <summary>
/// The car's per-wheel part: sits on the wheel collider's object, carries the camber, turns and spins the drawn wheel,
/// and runs the wheel's tyre smoke (asphalt) and dust (sand) emitters.
/// </summary>
public sealed class VehicleWheel : Component
{
    private float camber;
    /// <summary>The drawn wheel (rim, tyre, brake disc under it). It is moved to the wheel centre every frame.</summary>
    public GameObject? WheelModel;
    public ParticleEmitter? SmokeEmitter;
    public ParticleEmitter? DustEmitter;
    /// <summary>Whether this is a right-hand wheel (camber and spin are mirrored).</summary>
    public bool IsRight;

    /// <summary>Camber in degrees, negative tops the wheel in; limited to ±20.</summary>
    public float Camber
    {
        get => camber;
        set => camber = float.IsFinite(value) ? Math.Clamp(value, -20f, 20f) : 0f;
    }

    public WheelCollider? Collider => GetComponent<WheelCollider>();

    /// <summary>Lateral grip from camber: a few degrees help a little, a lot hurts.</summary>
    public float CamberGrip
    {
        get
        {
            float a = MathF.Abs(camber);
            return a <= 4f ? 1f + 0.015f * a : Math.Max(0.7f, 1.06f - 0.02f * (a - 4f));
        }
    }

    /// <summary>Puts the drawn wheel at the wheel centre with its steering, camber and spin.</summary>
    public void UpdateModel()
    {
        var wc = Collider;
        if (WheelModel == null || wc == null || WheelModel.IsDestroyed) return;
        var t = WheelModel.Transform;
        var centre = wc.WheelCenter == Vector3.Zero && !wc.IsGrounded ? wc.Transform.Position - (wc.AttachedBody is { } b ? Vector3.Transform(Vector3.UnitY, b.Transform.WorldRotation()) : Vector3.UnitY) * wc.SuspensionDistance : wc.WheelCenter;
        // Only the height follows the suspension: the track and wheelbase are the model's own (the garage sets them).
        var local = t.Parent != null ? t.Parent.InverseTransformPoint(centre) : centre;
        t.LocalPosition = new Vector3(t.LocalPosition.X, local.Y, t.LocalPosition.Z);
        float side = IsRight ? -1f : 1f;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wc.SteerAngle * MathUtil.Deg2Rad)
              * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -camber * side * MathUtil.Deg2Rad)
              * Quaternion.CreateFromAxisAngle(Vector3.UnitX, wc.RotationAngle * MathUtil.Deg2Rad);
        t.LocalRotation = q;
    }

    /// <summary>Smoke on a sliding asphalt tyre, dust on sand at speed or slip.</summary>
    public void UpdateEmitters()
    {
        var wc = Collider;
        if (wc == null) return;
        var contact = wc.IsGrounded ? wc.GroundHit.Point + Vector3.UnitY * 0.05f : wc.WheelCenter;
        var vel = wc.AttachedBody?.GetPointVelocity(contact) ?? Vector3.Zero;
        bool dusty = wc.IsGrounded && SurfaceProperties.Of(wc.Surface).Dusty;
        if (SmokeEmitter != null)
        {
            SmokeEmitter.Transform.Position = contact;
            SmokeEmitter.Emitting = wc.IsGrounded && !dusty && wc.SlipSpeed > 2.5f;
            SmokeEmitter.EmissionRate = 20f + 8f * Math.Min(10f, wc.SlipSpeed);
            SmokeEmitter.InheritVelocity = vel * 0.2f;
        }
        if (DustEmitter != null)
        {
            DustEmitter.Transform.Position = contact;
            DustEmitter.Emitting = dusty && (MathF.Abs(wc.ForwardSpeed) > 4f || wc.SlipSpeed > 1.5f);
            DustEmitter.EmissionRate = 10f + 2f * Math.Min(30f, MathF.Abs(wc.ForwardSpeed)) + 6f * Math.Min(10f, wc.SlipSpeed);
            DustEmitter.InheritVelocity = vel * 0.3f;
        }
    }
}
