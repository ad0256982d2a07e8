using System.Numerics;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;

namespace Korvanta.Engine.Vehicles;

/// <summary>
/// The chase camera of the driven car. Six modes in a cycle: 0 close chase, 1 far chase, 2 bumper, 3 high orbit,
/// 4 roadside cinematic, 5 cockpit (five presses of the camera button from the start, as the HUD counts them). It follows smoothly, leaning toward where the car is going, and widens
/// its field of view with speed up to <see cref="WidestFieldOfView"/>. C switches mode when the player drives.
/// </summary>
public sealed class VehicleCamera : Component
{
    public const int ModeCount = 6;
    public const int CockpitMode = 5;

    public VehicleController? Target;
    private int mode;
    /// <summary>Field of view at a standstill.</summary>
    public float BaseFieldOfView = 55f;
    /// <summary>Field of view at top speed (nitrous widens it further through this value).</summary>
    public float WidestFieldOfView = 65f;
    public float ChaseDistance = 6f, ChaseHeight = 2.0f;
    public float FarDistance = 10f, FarHeight = 3.5f;
    /// <summary>Driver's eye in the car's frame (the car may move it to its own seat).</summary>
    public Vector3 CockpitOffset = new(-0.35f, 1.15f, 0.05f);
    public Vector3 BumperOffset = new(0f, 0.9f, 2.3f);
    /// <summary>Read the C key to switch mode.</summary>
    public bool ReadCameraKey = true;

    [NotCopied] private Vector3 velocity;
    [NotCopied] private Vector3 smoothedDir = Vector3.UnitZ;
    [NotCopied] private float orbitAngle;
    [NotCopied] private Vector3 cinematicSpot;
    [NotCopied] private bool hasCinematicSpot;
    [NotCopied] private bool snapNext = true;

    /// <summary>Raised with the new mode whenever it changes (the HUD keeps its own camera counter in step, C key included).</summary>
    public event Action<int>? ModeChanged;

    public int Mode
    {
        get => mode;
        set
        {
            int m = ((value % ModeCount) + ModeCount) % ModeCount;
            bool changed = m != mode;
            mode = m; snapNext = true; hasCinematicSpot = false;
            if (changed) ModeChanged?.Invoke(m);
        }
    }

    public Camera? Camera => GetComponent<Camera>();

    protected override void Awake()
    {
        if (GetComponent<Camera>() == null) AddComponent<Camera>();
    }

    public void SetTarget(VehicleController? car) { Target = car; snapNext = true; hasCinematicSpot = false; }

    /// <summary>Next mode of the cycle (wraps from the sixth back to the first).</summary>
    public void NextMode() => Mode = mode + 1;

    /// <summary>Makes this the camera that draws (above every other active camera).</summary>
    public void MakeCurrent()
    {
        GameObject.SetActive(true);
        Enabled = true;
        var cam = Camera ?? AddComponent<Camera>();
        cam.Enabled = true;
        int top = GameObject.FindObjectsOfType<Camera>().Where(c => c != cam).Select(c => c.Depth).DefaultIfEmpty(0).Max();
        cam.Depth = Math.Max(cam.Depth, top + 1);
        snapNext = true;
    }

    protected internal override void Update()
    {
        if (ReadCameraKey && Target is { IsPlayerControlled: true } && Host.Input.GetKeyDown(Key.C)) NextMode();
    }

    protected internal override void LateUpdate()
    {
        var car = Target;
        if (car == null || car.IsDestroyed || car.GameObject.IsDestroyed) return;
        float dt = Host.Time.DeltaTime;
        if (dt <= 0 && !snapNext) return;
        var ct = car.Transform;
        var carPos = ct.Position;
        var fwd = car.WorldForward; var up = car.WorldUp;
        var vel = car.Rigidbody?.Velocity ?? Vector3.Zero;
        var flatVel = new Vector3(vel.X, 0, vel.Z);
        var flatFwd = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 0, 1e-4f));
        // Lean toward the direction of travel once the car is moving (shows the slide in a drift).
        var wanted = flatVel.Length() > 3f ? Vector3.Normalize(Vector3.Lerp(flatFwd, Vector3.Normalize(flatVel) * MathF.Sign(Vector3.Dot(flatVel, flatFwd) + 0.01f), 0.5f)) : flatFwd;
        smoothedDir = snapNext ? wanted : Vector3.Normalize(Vector3.Lerp(smoothedDir, wanted, 1f - MathF.Exp(-4f * dt)));

        Vector3 goal; Vector3 look; bool rigid = false;
        switch (mode)
        {
            case 0: goal = carPos - smoothedDir * ChaseDistance + Vector3.UnitY * ChaseHeight; look = carPos + Vector3.UnitY * 1.0f + smoothedDir * 2f; break;
            case 1: goal = carPos - smoothedDir * FarDistance + Vector3.UnitY * FarHeight; look = carPos + Vector3.UnitY * 0.8f + smoothedDir * 3f; break;
            case 2: goal = ct.TransformPoint(BumperOffset); look = goal + fwd * 10f; rigid = true; break;
            case 3:
                orbitAngle += dt * 0.25f;
                goal = carPos + new Vector3(MathF.Sin(orbitAngle) * 9f, 11f, MathF.Cos(orbitAngle) * 9f);
                look = carPos; break;
            case CockpitMode: goal = ct.TransformPoint(CockpitOffset); look = goal + fwd * 10f + up * 0.3f; rigid = true; break;
            default:
                if (!hasCinematicSpot || Vector3.Distance(cinematicSpot, carPos) > 45f)
                {
                    var ahead = carPos + (flatVel.Length() > 3f ? Vector3.Normalize(flatVel) : flatFwd) * 30f;
                    var side = Vector3.Cross(Vector3.UnitY, smoothedDir);
                    cinematicSpot = ahead + side * 7f + Vector3.UnitY * 1.5f;
                    if (PhysicsWorld.For(Host).Raycast(cinematicSpot + Vector3.UnitY * 50f, -Vector3.UnitY, 120f, out var g))
                        cinematicSpot.Y = g.Point.Y + 1.5f;
                    hasCinematicSpot = true;
                }
                goal = cinematicSpot; look = carPos + Vector3.UnitY * 0.8f; rigid = true; break;
        }

        var t = Transform;
        if (rigid || snapNext) { t.Position = goal; velocity = Vector3.Zero; }
        else
        {
            var p = t.Position;
            float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
            p.X = MathUtil.SmoothDamp(p.X, goal.X, ref vx, 0.12f, dt);
            p.Y = MathUtil.SmoothDamp(p.Y, goal.Y, ref vy, 0.2f, dt);
            p.Z = MathUtil.SmoothDamp(p.Z, goal.Z, ref vz, 0.12f, dt);
            velocity = new Vector3(vx, vy, vz);
            t.Position = p;
        }
        t.LookAt(look, mode == CockpitMode || mode == 2 ? up : Vector3.UnitY);
        snapNext = false;

        if (Camera is { } cam)
        {
            float speed01 = MathUtil.Clamp01(car.Speed / MathF.Max(60f, car.MaxSpeed));
            float fov = mode == CockpitMode ? 70f : MathUtil.Lerp(BaseFieldOfView, MathF.Max(BaseFieldOfView, WidestFieldOfView), speed01);
            cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, fov, 1f - MathF.Exp(-5f * MathF.Max(dt, 0.001f)));
        }
    }
}
