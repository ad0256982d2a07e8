using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Korvanta.Engine.Physics;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>
/// A simulated body: the object's transform follows it every physics step, and it collides through the colliders on
/// its object and children. Set the transform to teleport it.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private Vector3 centerOfMass;
    private bool isKinematic;
    /// <summary>Gravity acts on the body.</summary>
    public bool UseGravity = true;
    /// <summary>Share of linear speed lost per second (air and rolling losses are modelled by the vehicle itself).</summary>
    public float Drag;
    /// <summary>Share of turning speed lost per second.</summary>
    public float AngularDrag = 0.05f;
    /// <summary>Upper limit of the turning speed, radians per second.</summary>
    public float MaxAngularVelocity = 50f;
    /// <summary>Locks of position axes (the garage turntable keeps the car from sliding sideways).</summary>
    public bool FreezePositionX, FreezePositionY, FreezePositionZ;
    /// <summary>Locks the body's rotation entirely.</summary>
    public bool FreezeRotation;
    /// <summary>Allows the body to fall asleep when it rests.</summary>
    public bool CanSleep = true;

    [NotCopied] internal JBody? Body;
    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal Vector3 SyncedPosition;
    [NotCopied] internal Quaternion SyncedRotation = Quaternion.Identity;
    [NotCopied] internal Vector3 FrozenPosition;
    [NotCopied] internal string ShapeSignature = "";
    [NotCopied] private Vector3 pendingVelocity, pendingAngular;

    public float Mass
    {
        get => mass;
        set { mass = float.IsFinite(value) && value > 0 ? value : 1f; World?.MarkShapesDirty(); ShapeSignature = ""; }
    }

    /// <summary>Centre of mass in the object's frame.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set { if (!PhysicsMath.IsFinite(value)) return; centerOfMass = value; ShapeSignature = ""; World?.MarkShapesDirty(); }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body != null)
            {
                Body.MotionType = value ? Jitter2.Dynamics.MotionType.Kinematic : Jitter2.Dynamics.MotionType.Dynamic;
                if (value) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
                Body.SetActivationState(true);
            }
        }
    }

    /// <summary>Velocity of the centre of mass, metres per second.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToV() : pendingVelocity;
        set
        {
            if (!PhysicsMath.IsFinite(value)) return;
            pendingVelocity = value;
            if (Body != null && !isKinematic) { Body.Velocity = value.ToJ(); Body.SetActivationState(true); }
        }
    }

    /// <summary>Turning speed, radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToV() : pendingAngular;
        set
        {
            if (!PhysicsMath.IsFinite(value)) return;
            pendingAngular = value;
            if (Body != null && !isKinematic) { Body.AngularVelocity = value.ToJ(); Body.SetActivationState(true); }
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? Body.Position.ToV() : Transform.TransformPoint(centerOfMass);

    /// <summary>The body is resting and not simulated until something wakes it.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);
    public void Sleep() => Body?.SetActivationState(false);

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return pendingVelocity;
        return Body.Velocity.ToV() + Vector3.Cross(Body.AngularVelocity.ToV(), worldPoint - Body.Position.ToV());
    }

    private float StepTime => Host.Time.FixedDeltaTime > 0 ? Host.Time.FixedDeltaTime : 0.02f;

    /// <summary>
    /// Pushes the body. A force acts over the coming physics step (added before the step, as the components'
    /// fixed updates run), so springs and tyres see their effect in the same step.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || isKinematic || !PhysicsMath.IsFinite(force)) return;
        var dv = mode switch
        {
            ForceMode.Force => force * StepTime / mass,
            ForceMode.Acceleration => force * StepTime,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        Body.Velocity += dv.ToJ();
        Body.SetActivationState(true);
    }

    /// <summary>A force at a world point: it pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || isKinematic || !PhysicsMath.IsFinite(force) || !PhysicsMath.IsFinite(worldPoint)) return;
        var impulse = mode switch
        {
            ForceMode.Force => force * StepTime,
            ForceMode.Acceleration => force * StepTime * mass,
            ForceMode.Impulse => force,
            _ => force * mass,
        };
        var imp = impulse.ToJ();
        var p = worldPoint.ToJ();
        Body.ApplyImpulse(imp, p);
    }

    /// <summary>Turns the body: a torque in N·m acting over the coming physics step.</summary>
    public void AddTorque(Vector3 torque)
    {
        if (Body == null || isKinematic || !PhysicsMath.IsFinite(torque)) return;
        var angularImpulse = (torque * StepTime).ToJ();
        var invI = Body.Data.InverseInertiaWorld;
        Body.AngularVelocity += JVector.Transform(angularImpulse, invI);
        Body.SetActivationState(true);
    }

    /// <summary>Puts the body at a new pose at once, keeping its velocity.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.SetWorldRotation(rotation);
        World?.PushTransform(this);
    }

    protected override void OnEnable()
    {
        World = PhysicsWorld.For(Host);
        World.AddBody(this);
    }

    protected override void OnDisable()
    {
        if (Body != null) { pendingVelocity = Body.Velocity.ToV(); pendingAngular = Body.AngularVelocity.ToV(); }
        World?.RemoveBody(this);
    }
}
