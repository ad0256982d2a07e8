using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;

namespace Korvanta.Game.Garage.Customization;

/// <summary>
/// Flies the showroom camera to the customisation pages' viewpoints around the display car (0 front, 1 right side,
/// 2 left side, 3 top, 4 back, 5 number plate, 6 the three-quarter showroom view, 8 wheels) and into the driver's seat
/// for the interior view, and back to the home framing when the garage returns home. The turntable stands still
/// while a page is open so the player edits a car that keeps still. Viewpoints are taken in the car's own frame,
/// so they frame every car model. When the garage's own camera manager is present it drives the camera instead.
/// </summary>
public sealed class CustomizationCamera : Component
{
    public const int FRONT = 0, RIGHT = 1, LEFT = 2, TOP = 3, BACK = 4, PLATE = 5, SHOWROOM_VIEW = 6, WHEELS = 8;
    /// <summary>Share of the remaining way covered per second.</summary>
    public const float SPEED = 4.5f;

    public static CustomizationCamera? instance;

    [NotCopied] private GaragePanels? _garage;
    [NotCopied] private Vector3 _homePos, _targetPos;
    [NotCopied] private Quaternion _homeRot, _targetRot;
    [NotCopied] private float _homeFov = 38f, _targetFov = 38f;
    [NotCopied] private bool _haveHome, _moving, _interior;
    [NotCopied] private int _viewpoint = -1;

    /// <summary>The viewpoint asked for last (-1 at home).</summary>
    public int CurrentViewpoint => _interior ? -2 : _viewpoint;
    public bool InteriorView => _interior;

    private static readonly bool GarageCameraPresent = typeof(GaragePanels).Assembly.GetType("Korvanta.Game.Garage.CameraManagers") != null;

    public void Attach(GaragePanels garage)
    {
        instance = this;
        _garage = garage;
        garage.ViewpointRequested += OnViewpoint;
        garage.PageChanged += OnPage;
    }

    protected override void OnDestroy()
    {
        if (_garage != null) { _garage.ViewpointRequested -= OnViewpoint; _garage.PageChanged -= OnPage; }
        if (instance == this) instance = null;
    }

    private static Camera? StageCamera() => GameObject.FindObjectsOfType<Camera>().FirstOrDefault(c => c.Name == "ShowcaseCamera");
    private static CarTurntable? Turntable() => GameObject.FindObjectsOfType<CarTurntable>().FirstOrDefault();

    private void OnPage(string? page)
    {
        if (GarageCameraPresent) return;
        var table = Turntable();
        if (page == null)
        {
            _interior = false;
            _viewpoint = -1;
            if (table != null) table.turning = true;
            if (_haveHome) MoveTo(_homePos, _homeRot, _homeFov);
            return;
        }
        RememberHome();
        if (table != null) table.turning = false;
    }

    private void OnViewpoint(int v)
    {
        if (GarageCameraPresent || _garage?.Current == null) return;
        RememberHome();
        _viewpoint = v;
        if (_interior) return;
        if (Pose(v) is { } pose) MoveTo(pose.pos, pose.rot, _homeFov);
    }

    /// <summary>The in-car view (on) or back to the page's viewpoint (off).</summary>
    public void Interior(bool on)
    {
        if (GarageCameraPresent)
        {
            // the garage's camera manager drives the camera: its interior and full-car presets
            if (on) CameraManagers.instance?.CameraInterialOn(); else CameraManagers.instance?.CameraInterialOff();
            return;
        }
        RememberHome();
        _interior = on;
        if (on && InteriorPose() is { } p) MoveTo(p.pos, p.rot, 72f, jump: true);
        else if (!on && Pose(_viewpoint < 0 ? SHOWROOM_VIEW : _viewpoint) is { } back) MoveTo(back.pos, back.rot, _homeFov, jump: true);
    }

    private void RememberHome()
    {
        if (_haveHome) return;
        var cam = StageCamera();
        if (cam == null) return;
        _homePos = cam.Transform.Position; _homeRot = cam.Transform.Rotation; _homeFov = cam.FieldOfView;
        _haveHome = true;
    }

    private void MoveTo(Vector3 pos, Quaternion rot, float fov, bool jump = false)
    {
        _targetPos = pos; _targetRot = rot; _targetFov = fov; _moving = true;
        if (jump && StageCamera() is { } cam)
        {
            cam.Transform.Position = pos; cam.Transform.Rotation = rot; cam.FieldOfView = fov;
        }
    }

    protected override void Update()
    {
        if (!_moving) return;
        var cam = StageCamera();
        if (cam == null) return;
        float t = 1 - MathF.Exp(-SPEED * Host.Time.DeltaTime);
        var tr = cam.Transform;
        tr.Position = Vector3.Lerp(tr.Position, _targetPos, t);
        tr.Rotation = Quaternion.Slerp(tr.Rotation, _targetRot, t);
        cam.FieldOfView += (_targetFov - cam.FieldOfView) * t;
        if (Vector3.DistanceSquared(tr.Position, _targetPos) < 1e-6f && MathF.Abs(cam.FieldOfView - _targetFov) < 0.01f) _moving = false;
    }

    // ---- viewpoints in the car's frame ----

    private static (Vector3 centre, Vector3 size, Transform car)? CarBox()
    {
        var car = CarData.instance?.currentCar;
        if (car == null || car.IsDestroyed) return null;
        var box = car.GetComponentInChildren<ColiderCar>(true)?.BoxCollider;
        var centre = box?.Center ?? new Vector3(0, 0.7f, 0);
        var size = box?.Size ?? new Vector3(1.9f, 1.4f, 4.5f);
        return (centre, size, car.Transform);
    }

    /// <summary>Share of the distance the camera steps aside so the car stands clear of the page's card.</summary>
    public const float ASIDE = 0.27f;

    private static (Vector3 pos, Quaternion rot)? Look(Transform car, Vector3 eyeLocal, Vector3 atLocal, bool aside = true)
    {
        var eye = car.TransformPoint(eyeLocal);
        var at = car.TransformPoint(atLocal);
        var dir = at - eye;
        if (dir.LengthSquared() < 1e-6f) return null;
        var rot = LookRotation(Vector3.Normalize(dir));
        if (aside)
        {
            // the card covers one side of the screen (the right one in Arabic): step the camera the card's way
            var right = Vector3.Transform(Vector3.UnitX, rot);
            eye -= right * (dir.Length() * ASIDE * (UILayout.RightToLeft ? -1 : 1));
        }
        return (eye, rot);
    }

    /// <summary>The turn of a camera looking along <paramref name="forward"/> with the world's up kept up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => MathUtil.LookRotation(forward, Vector3.UnitY);

    public static (Vector3 pos, Quaternion rot)? Pose(int v)
    {
        if (CarBox() is not var (c, s, car)) return null;
        float top = c.Y + s.Y / 2, front = c.Z + s.Z / 2, back = c.Z - s.Z / 2, half = s.X / 2;
        var mid = new Vector3(0, top * 0.5f, c.Z);
        return v switch
        {
            FRONT => Look(car, new(0, top + 1.1f, front + 4.4f), new(0, top * 0.5f, c.Z + s.Z * 0.2f)),
            RIGHT => Look(car, new(half + 6.0f, top + 0.5f, c.Z), mid),
            LEFT => Look(car, new(-half - 6.0f, top + 0.5f, c.Z), mid),
            // from above the bonnet looking back: a roof sticker reads the right way up
            TOP => Look(car, new(0, top + 5.2f, c.Z + 1.0f), new(0, top * 0.5f, c.Z - 0.1f)),
            BACK => Look(car, new(0, top + 1.1f, back - 4.4f), new(0, top * 0.5f, c.Z - s.Z * 0.2f)),
            PLATE => Look(car, new(0.5f, 1.05f, front + 2.7f), new(0, 0.45f, front)),
            WHEELS => WheelPose(car, c, s),
            _ => Look(car, new(half + 4.8f, top + 2.1f, front + 3.6f), new(-0.1f, top * 0.42f, c.Z), aside: true),
        };
    }

    private static (Vector3 pos, Quaternion rot)? WheelPose(Transform car, Vector3 c, Vector3 s)
    {
        var init = CarData.instance?.currentCarParametersInitializer;
        var wheel = init != null && init.wheels.Count > 0 ? init.wheels[0] : null;
        var at = wheel != null ? car.InverseTransformPoint(wheel.Transform.Position) : new Vector3(-s.X / 2, 0.35f, c.Z + s.Z * 0.3f);
        return Look(car, at + new Vector3(-2.9f, 0.75f, 1.7f), at + new Vector3(0, 0.05f, 0));
    }

    private static (Vector3 pos, Quaternion rot)? InteriorPose()
    {
        var init = CarData.instance?.currentCarParametersInitializer;
        var car = CarData.instance?.currentCar?.Transform;
        if (init == null || car == null) return null;
        var seat = init.characterRefernce != null ? car.InverseTransformPoint(init.characterRefernce.Position) : new Vector3(-0.38f, 0.5f, 0);
        // from between the rear headrests: both front seats, the dashboard and the steering wheel in view
        var eye = new Vector3(0, seat.Y + 1.3f, seat.Z - 1.35f);
        return Look(car, eye, new Vector3(-0.1f, seat.Y + 0.4f, seat.Z + 1.3f));
    }
}
