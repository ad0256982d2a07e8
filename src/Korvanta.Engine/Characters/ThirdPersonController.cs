using System.Numerics;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;

namespace Korvanta.Engine.Characters;

/// <summary>
/// Walks a figure on foot: forward and back along its heading, turning left and right, a jump, and gravity onto whatever
/// lies below (the ground, a rock, the roof of a car). Input comes from the keyboard (arrows or WASD, Space to jump) and
/// from the HUD's on-screen arrows (<see cref="HudMove"/>, <see cref="HudJump"/>). Only the local player's figure reads
/// input (<see cref="IsLocal"/>).
/// </summary>
public sealed class ThirdPersonController : Component
{
    public float WalkSpeed = 3.2f;
    public float TurnSpeed = 150f;
    public float JumpSpeed = 4.6f;
    public float Gravity = 14f;
    /// <summary>Height of the figure's eyes above its feet, for the ground probe.</summary>
    public float ProbeHeight = 1.6f;
    public bool IsLocal = true;
    /// <summary>How close the figure comes to a wall, metres.</summary>
    public float BodyRadius = 0.35f;

    /// <summary>The HUD's arrows: x turns (-1 left, 1 right), y walks (1 forward, -1 back).</summary>
    public static Vector2 HudMove;
    /// <summary>The HUD's jump button (cleared once used).</summary>
    public static bool HudJump;

    [NotCopied] private float _verticalSpeed;
    [NotCopied] private bool _grounded;
    [NotCopied] private float _speed;

    public bool IsGrounded => _grounded;
    /// <summary>Walking speed this frame, metres per second (negative backwards).</summary>
    public float Speed => _speed;
    public event Action? Jumped;

    protected internal override void Update()
    {
        float dt = Host.Time.DeltaTime;
        if (dt <= 0) return;
        float walk = 0, turn = 0; bool jump = false;
        if (IsLocal)
        {
            var input = Host.Input;
            walk = input.Axis(Key.Down, Key.Up) + input.Axis(Key.S, Key.W) + HudMove.Y;
            turn = input.Axis(Key.Left, Key.Right) + input.Axis(Key.A, Key.D) + HudMove.X;
            jump = input.GetKeyDown(Key.Space) || HudJump;
            HudJump = false;
        }
        walk = Math.Clamp(float.IsFinite(walk) ? walk : 0, -1f, 1f);
        turn = Math.Clamp(float.IsFinite(turn) ? turn : 0, -1f, 1f);
        Step(walk, turn, jump, dt);
    }

    /// <summary>One step of movement with the given inputs (tests and other players' figures call it directly).</summary>
    public void Step(float walk, float turn, bool jump, float dt)
    {
        var t = Transform;
        if (MathF.Abs(turn) > 0.01f)
            t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * TurnSpeed * MathUtil.Deg2Rad * dt) * t.Rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        _speed = walk * WalkSpeed * (walk < 0 ? 0.6f : 1f);
        var p = t.Position;
        if (MathF.Abs(_speed) > 0.01f)
        {
            // walls, cars and posts stop the figure instead of letting it walk through them
            var dir = fwd * MathF.Sign(_speed);
            float step = MathF.Abs(_speed) * dt;
            bool blocked = PhysicsWorld.For(Host).Raycast(p + Vector3.UnitY * 0.9f, dir, step + BodyRadius, out _);
            if (blocked) _speed = 0; else p += dir * step;
        }

        if (jump && _grounded) { _verticalSpeed = JumpSpeed; _grounded = false; Jumped?.Invoke(); }
        _verticalSpeed -= Gravity * dt;
        p.Y += _verticalSpeed * dt;
        float? ground = GroundBelow(p);
        if (ground is { } g && p.Y <= g + 0.02f && _verticalSpeed <= 0) { p.Y = g; _verticalSpeed = 0; _grounded = true; }
        else _grounded = false;
        t.Position = p;
    }

    private float? GroundBelow(Vector3 feet)
    {
        var origin = feet + Vector3.UnitY * ProbeHeight;
        if (PhysicsWorld.For(Host).Raycast(origin, -Vector3.UnitY, ProbeHeight + 1.5f, out var hit)) return hit.Point.Y;
        return null;
    }

    /// <summary>Puts the figure at a place, standing still.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        _verticalSpeed = 0;
    }
}

/// <summary>The camera of the figure on foot: behind and above it, following its heading smoothly.</summary>
public sealed class ThirdPersonCamera : Component
{
    public Transform? Target;
    public float Distance = 4.2f, Height = 1.9f, LookHeight = 1.3f;
    [NotCopied] private float _yaw;
    [NotCopied] private bool _snap = true;

    protected override void Awake() { if (GetComponent<Camera>() == null) AddComponent<Camera>(); }

    public void SetTarget(Transform? target) { Target = target; _snap = true; }

    /// <summary>Makes this the camera that draws.</summary>
    public void MakeCurrent()
    {
        GameObject.SetActive(true);
        var cam = GetComponent<Camera>() ?? AddComponent<Camera>();
        cam.Enabled = true;
        int top = GameObject.FindObjectsOfType<Camera>().Where(c => c != cam).Select(c => c.Depth).DefaultIfEmpty(0).Max();
        cam.Depth = Math.Max(cam.Depth, top + 1);
        _snap = true;
    }

    protected internal override void LateUpdate()
    {
        if (Target == null || Target.GameObject.IsDestroyed) return;
        var fwd = Vector3.Transform(Vector3.UnitZ, Target.Rotation);
        float yaw = MathF.Atan2(fwd.X, fwd.Z);
        float dt = Host.Time.UnscaledDeltaTime;
        if (_snap) _yaw = yaw;
        else
        {
            float d = MathF.IEEERemainder(yaw - _yaw, MathF.Tau);
            _yaw += d * (1f - MathF.Exp(-5f * dt));
        }
        _snap = false;
        var back = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
        var look = Target.Position + Vector3.UnitY * LookHeight;
        var wanted = Target.Position - back * Distance + Vector3.UnitY * Height;
        // something between the figure and the camera (a car, a wall): the camera comes in front of it
        var toCam = wanted - look;
        float len = toCam.Length();
        if (len > 0.01f && PhysicsWorld.For(Host).Raycast(look, toCam / len, len, out var hit) && hit.Distance > 0.3f)
            wanted = look + toCam / len * MathF.Max(0.6f, hit.Distance - 0.25f);
        Transform.Position = wanted;
        Transform.LookAt(look, Vector3.UnitY);
    }
}
