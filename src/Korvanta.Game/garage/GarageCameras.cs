using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.UI;

namespace Korvanta.Game.Garage;

/// <summary>
/// The garage's orbit camera: drag to turn around the car (the turn coasts to a stop), the mouse wheel or two fingers
/// to zoom within [<see cref="minDistance"/>, <see cref="maxDistance"/>]. A drag that starts on a button, the strip or any
/// other control never turns the view, and a one-frame jump of the pointer longer than <see cref="touchThreshold"/>
/// pixels (a second finger landing, a tap elsewhere) is ignored.
/// </summary>
public sealed class CameraMove : Component
{
    public const int MODE_NONE = 0, MODE_ORBIT = 2;
    public int Mode = MODE_ORBIT;
    public Transform? target;
    public bool followMode;
    public float xSpeed = 90, ySpeed = 30;
    public float yMinLimit = 0, yMaxLimit = 80;
    public float minDistance = 5, maxDistance = 30;
    public float Distance = 2, newDist;
    public bool isCamOffset = true;
    public Vector3 vectCamOffset, currVectCamOffset;
    public float rotationSmoothness = 0.1f, Smoothness = 0.5f;
    public bool canZomeInOut = true;
    public float zoomSensitivity = 8;
    /// <summary>Metres per notch of the mouse wheel (a pinch works in pixels and uses <see cref="zoomSensitivity"/>).</summary>
    public float wheelZoomStep = 1.2f;
    public float touchThreshold = 30;
    /// <summary>Set by the car browser while a finger is on it: the camera then does not move.</summary>
    public bool canMoveOnUi;
    public float xDelta, yDelta;
    public Vector3 newPosition, lastFingerPos, deltaFingerPos;
    public float fingerPathDist, resetFingerMoveDistTime = 0.2f;
    public bool invertX, invertY;

    [NotCopied] private bool _orbiting, _dragFromUi, _releaseArmed;
    [NotCopied] private float _releaseTimer;

    public void SetMode(int mode) { Mode = mode; _orbiting = false; }
    public void SetTarget(Transform? t) { target = t; if (t != null && !_orbiting) TryEnterOrbit(); }
    public void InversionX(bool v) => invertX = v;
    public void InversionY(bool v) => invertY = v;

    private void TryEnterOrbit()
    {
        if (Mode != MODE_ORBIT || target == null || target.GameObject.IsDestroyed) return;
        Distance = newDist = minDistance + 0.25f * maxDistance;
        if (Distance > maxDistance) Distance = newDist = maxDistance;
        newPosition = target.Position;
        var f = newPosition - Transform.Position;
        if (f.LengthSquared() > 1e-6f)
        {
            f = Vector3.Normalize(f);
            xDelta = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            yDelta = MathF.Asin(Math.Clamp(-f.Y, -1, 1)) * MathUtil.Rad2Deg;
        }
        _orbiting = true;
    }

    protected override void Update()
    {
        if (Mode != MODE_ORBIT) return;
        if (target == null || target.GameObject.IsDestroyed) { _orbiting = false; return; }
        if (!_orbiting) { TryEnterOrbit(); if (!_orbiting) return; }
        var input = Host.Input;
        var pointer = new Vector3(input.MousePosition, 0);
        bool overUi = UISystem.For(Host).PointerOverUI;
        if (input.GetMouseButtonDown(MouseButton.Left)) _dragFromUi = overUi;
        // the interface guard: a finger on a control, or the browser holding the camera, stops this frame
        if ((canMoveOnUi || _dragFromUi) && (input.GetMouseButton(MouseButton.Left) || input.GetMouseButtonUp(MouseButton.Left)))
        {
            lastFingerPos = pointer;
            deltaFingerPos = Vector3.Zero;
            return;
        }
        float wheel = overUi ? 0 : input.MouseWheel;
        Step(input.GetMouseButton(MouseButton.Left), pointer, wheel, Host.Time.DeltaTime);
    }

    /// <summary>One frame of the orbit with the pointer held or not at <paramref name="pointer"/> (pixels) and a wheel movement.</summary>
    public void Step(bool held, Vector3 pointer, float wheel, float dt)
    {
        if (target == null) return;
        newPosition = Vector3.Lerp(newPosition, target.Position, Math.Clamp(Smoothness, 0, 1));
        if (held)
        {
            var raw = pointer - lastFingerPos;
            // a jump of more than the threshold in one frame is not a drag: keep the movement we had
            if (raw.Length() > touchThreshold) raw = deltaFingerPos;
            deltaFingerPos = Vector3.Lerp(deltaFingerPos, raw, Math.Clamp(rotationSmoothness, 0, 1));
            fingerPathDist += deltaFingerPos.Length();
            _releaseArmed = false;
        }
        else
        {
            deltaFingerPos = Vector3.Lerp(deltaFingerPos, Vector3.Zero, 0.1f);
            if (!_releaseArmed) { _releaseArmed = true; _releaseTimer = resetFingerMoveDistTime; }
            else if (_releaseTimer > 0 && (_releaseTimer -= dt) <= 0) fingerPathDist = 0;
        }
        if (maxDistance < minDistance) minDistance = maxDistance;
        if (canZomeInOut) newDist -= wheel * wheelZoomStep;
        newDist = Math.Clamp(newDist, minDistance, maxDistance);
        Distance = Math.Clamp(MathUtil.Lerp(Distance, newDist, 0.1f), minDistance, maxDistance);
        currVectCamOffset = Vector3.Lerp(currVectCamOffset, isCamOffset ? vectCamOffset : Vector3.Zero, 0.1f);

        if (followMode)
        {
            var look = newPosition + currVectCamOffset * Distance;
            var dir = look - Transform.Position;
            if (dir.LengthSquared() < 1e-8f) dir = Vector3.UnitZ;
            dir = Vector3.Normalize(dir);
            Transform.Position = look - dir * Distance;
            Transform.LookAt(look);
        }
        else
        {
            float sx = invertX ? -1 : 1, sy = invertY ? -1 : 1;
            xDelta = MathUtil.Lerp(xDelta, xDelta + deltaFingerPos.X * sx * xSpeed * 0.02f, Smoothness);
            // screen y grows downwards: dragging up looks from higher
            yDelta = MathUtil.Lerp(yDelta, yDelta + deltaFingerPos.Y * sy * ySpeed * 0.02f, Smoothness);
            if (yDelta < -360) yDelta += 360;
            if (yDelta > 360) yDelta -= 360;
            yDelta = Math.Clamp(yDelta, yMinLimit, yMaxLimit);
            var (forward, right, up) = Axes(xDelta, yDelta);
            var off = currVectCamOffset * Distance;
            Transform.Position = newPosition + right * off.X + up * off.Y + forward * (off.Z - Distance);
            Transform.LookAt(Transform.Position + forward);
        }
        lastFingerPos = pointer;
    }

    /// <summary>Two fingers: the distance grows as they close and shrinks as they spread, within the limits.</summary>
    public void Pinch(Vector2 p0, Vector2 d0, Vector2 p1, Vector2 d1)
    {
        if (!canZomeInOut) return;
        float previous = ((p0 - d0) - (p1 - d1)).Length(), current = (p0 - p1).Length();
        newDist = Math.Clamp(newDist + (previous - current) * zoomSensitivity * 0.01f, MathF.Min(minDistance, maxDistance), maxDistance);
    }

    /// <summary>Looking direction, right and up of a camera turned <paramref name="yaw"/> and tilted down by <paramref name="pitch"/> degrees.</summary>
    public static (Vector3 forward, Vector3 right, Vector3 up) Axes(float yaw, float pitch)
    {
        float y = yaw * MathUtil.Deg2Rad, p = pitch * MathUtil.Deg2Rad;
        var forward = new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        var right = new Vector3(MathF.Cos(y), 0, -MathF.Sin(y));
        var up = Vector3.Cross(forward, right);
        if (up.Y < 0) up = -up;
        return (forward, right, up);
    }
}

/// <summary>
/// The garage's camera manager: flies the camera to the numbered viewpoints around the car (0 front, 1 right, 2 left,
/// 3 top, 4 back, 5 number plate, 8 wheels), switches the orbit between its presets (full car, interior, driver), and
/// hands over to the driver's own camera. It follows the garage pages: each page's viewpoint when it opens, the free
/// orbit around the whole car when the garage returns home.
/// </summary>
public sealed class CameraManagers : Component
{
    public static CameraManagers? instance;

    /// <summary>Viewpoint numbers a page can ask for besides the fixed ones.</summary>
    public const int VIEW_ORBIT = -1, VIEW_INTERIOR = -2, VIEW_CHARACTER = -3, SHOWROOM_VIEW = 6;
    public static readonly int[] FixedViewpoints = { 0, 1, 2, 3, 4, 5, 8 };

    public CameraMove? cameraMoveIns;
    public int currentUpgreadValue = -1;
    /// <summary>Share of the remaining way to a viewpoint covered in each second.</summary>
    public float journeyMoveCameraLength = 0.8f;
    public Camera? characterCamera;
    public Transform? characterTransform;
    /// <summary>The car the viewpoints are placed around (its transform, and its length, width and height).</summary>
    public Transform? car;
    public Vector3 carSize = new(1.9f, 1.5f, 4.5f);

    [NotCopied] private bool _flying;
    public bool IsFlying => _flying;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Follows a garage: its pages' viewpoints, and the free orbit when it returns home.</summary>
    public void Follow(GaragePanels garage)
    {
        garage.ViewpointRequested += ShowViewpoint;
        garage.PageChanged += page => { if (page == null) FreeOrbit(); };
    }

    /// <summary>What a page's viewpoint number means: a flight to a fixed viewpoint, or one of the orbit presets.</summary>
    public void ShowViewpoint(int v)
    {
        // a close view of one part of the car is not blocked by the driver standing beside it
        SetDriverShown(Array.IndexOf(FixedViewpoints, v) < 0);
        switch (v)
        {
            // 6, the showroom's own view, is the free orbit around the whole car
            case VIEW_ORBIT or SHOWROOM_VIEW: RemoveCharacterCamera(); FreeOrbit(besidePage: true); break;
            case VIEW_INTERIOR: RemoveCharacterCamera(); CameraInterialOn(); break;
            case VIEW_CHARACTER: SetCharacterCamera(); break;
            default:
                RemoveCharacterCamera();
                if (Array.IndexOf(FixedViewpoints, v) < 0) { Log.Warning($"no garage viewpoint {v}; the camera orbits"); FreeOrbit(); }
                else SetPostionCameravalue(v);
                break;
        }
    }

    /// <summary>How far the orbit steps aside (a share of its distance) while a page's card covers one side of the screen.</summary>
    public float pageAside = 0.2f;

    /// <summary>The free orbit around the whole car; beside a page the car moves into the half the page's card leaves free.</summary>
    public void FreeOrbit() => FreeOrbit(false);

    public void FreeOrbit(bool besidePage)
    {
        _flying = false;
        SetDriverShown(true);
        currentUpgreadValue = -1;
        CameraInterialOff();
        if (besidePage && cameraMoveIns != null)
            cameraMoveIns.vectCamOffset = cameraMoveIns.vectCamOffset with { X = (UILayout.RightToLeft ? 1 : -1) * pageAside };
        SetCameraFollowMode(false);
        EnableCameraScript(true);
        SetTurntable(true);
    }

    public void SetPostionCameravalue(int i)
    {
        SetCameraFollowMode(true);
        EnableCameraScript(false);
        currentUpgreadValue = i;
        _flying = true;
        SetTurntable(false);
    }

    public void SetCameraFollowMode(bool v) { if (cameraMoveIns != null) cameraMoveIns.followMode = v; }
    public void SetFollowMode(bool v) => SetCameraFollowMode(v);
    public void EnableCameraScript(bool v) { if (cameraMoveIns != null) cameraMoveIns.Enabled = v; }

    public void CameraInterialOn() => Preset(0, 0, 0, new Vector3(0, 0.06f, 0.9f), null);
    public void CameraInterialOff() => Preset(10, 80, 0.2f, new Vector3(0, 0, -0.4f), null);
    public void CameraCharacterOn() => Preset(0, 0, 0, new Vector3(-0.25f, 0, 3), characterTransform);

    private void Preset(float yMin, float yMax, float zoom, Vector3 offset, Transform? newTarget)
    {
        var m = cameraMoveIns;
        if (m == null) return;
        m.yMinLimit = yMin; m.yMaxLimit = yMax; m.zoomSensitivity = zoom; m.vectCamOffset = offset;
        m.canZomeInOut = zoom > 0;
        if (newTarget != null) m.target = newTarget;
    }

    public void SetCharacterCamera()
    {
        if (characterCamera == null) { Log.Warning("the garage has no driver camera"); return; }
        _flying = false;
        characterCamera.GameObject.SetActive(true);
        if (cameraMoveIns != null) cameraMoveIns.GameObject.SetActive(false);
    }

    public void RemoveCharacterCamera()
    {
        if (characterCamera != null && characterCamera.GameObject.ActiveSelf) characterCamera.GameObject.SetActive(false);
        if (cameraMoveIns != null && !cameraMoveIns.GameObject.ActiveSelf) cameraMoveIns.GameObject.SetActive(true);
    }

    private void SetDriverShown(bool shown) => characterTransform?.GameObject.SetActive(shown);

    private void SetTurntable(bool turning)
    {
        var table = Host.Scenes.Find("Turntable", includeInactive: true)?.GetComponent<Car.CarTurntable>();
        if (table != null) table.turning = turning;
    }

    protected override void Update()
    {
        if (_flying) MoveCamera(Host.Time.DeltaTime);
    }

    /// <summary>
    /// One frame of the flight to the selected viewpoint: position and rotation cover <see cref="journeyMoveCameraLength"/>
    /// of the remaining way per second, whatever the frame rate (a blend of 1 − (1 − 0.8)^dt per frame).
    /// </summary>
    public void MoveCamera(float dt)
    {
        var cam = cameraMoveIns?.Transform;
        if (cam == null || currentUpgreadValue < 0) return;
        var (pos, look) = ViewpointPose(currentUpgreadValue);
        float t = BlendFor(journeyMoveCameraLength, dt);
        cam.Position = Vector3.Lerp(cam.Position, pos, t);
        var wanted = MathUtil.LookRotation(Vector3.Normalize(look - pos), Vector3.UnitY);
        cam.Rotation = Quaternion.Slerp(cam.Rotation, wanted, t);
    }

    /// <summary>The per-frame blend that covers <paramref name="perSecond"/> of the remaining way in one second.</summary>
    public static float BlendFor(float perSecond, float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return 0;
        return 1 - MathF.Pow(1 - Math.Clamp(perSecond, 0, 0.9999f), dt);
    }

    /// <summary>Where the camera stands and what it looks at for a viewpoint, around the car as it stands now.</summary>
    public (Vector3 position, Vector3 look) ViewpointPose(int v)
    {
        float l = carSize.Z, w = carSize.X, h = carSize.Y;
        (Vector3 p, Vector3 a) local = v switch
        {
            0 => (new Vector3(0.9f, h * 0.9f, l * 1.25f + 2.2f), new Vector3(0, h * 0.45f, l * 0.3f)),
            // the sides from far enough that the whole length fits beside the page's card
            1 => (new Vector3(w * 0.5f + l * 1.4f + 1.2f, h * 0.8f, 0.2f), new Vector3(0, h * 0.45f, 0)),
            2 => (new Vector3(-(w * 0.5f + l * 1.4f + 1.2f), h * 0.8f, 0.2f), new Vector3(0, h * 0.45f, 0)),
            // under the showroom's ceiling, which stands 7 m high
            3 => (new Vector3(0, MathF.Min(h + l * 1.3f + 1.5f, 6.3f), -0.6f), new Vector3(0, h * 0.5f, 0)),
            4 => (new Vector3(-0.9f, h * 0.9f, -(l * 1.25f + 2.2f)), new Vector3(0, h * 0.45f, -l * 0.3f)),
            // the rear plate from a crouching eye height, close enough to read it
            5 => (new Vector3(0.3f, 1.0f, -(l * 0.5f + 2.1f)), new Vector3(0, 0.55f, -l * 0.5f)),
            8 => (new Vector3(w * 0.5f + 2.4f, 0.7f, l * 0.3f), new Vector3(w * 0.4f, 0.4f, l * 0.3f)),
            _ => (new Vector3(0, h, l + 3), new Vector3(0, h * 0.5f, 0)),
        };
        if (car == null || car.GameObject.IsDestroyed) return BesidePage(local.p, local.a);
        return BesidePage(car.TransformPoint(local.p), car.TransformPoint(local.a));
    }

    /// <summary>How far a viewpoint steps aside (a share of its distance to what it looks at) from the page's card.</summary>
    public float viewpointAside = 0.3f;

    /// <summary>
    /// Every viewpoint belongs to a page whose card covers one side of the screen (the left, or the right when the layout
    /// reads right to left): the camera and its aim step sideways together, so the part of the car being worked on stands
    /// in the free part of the screen instead of behind the card.
    /// </summary>
    public (Vector3 position, Vector3 look) BesidePage(Vector3 position, Vector3 look)
    {
        var forward = look - position;
        float d = forward.Length();
        // the same sideways axis the orbit uses; looking straight down there is none, and the view stays as it is
        var right = new Vector3(forward.Z, 0, -forward.X);
        if (d < 1e-4f || right.Length() < 0.05f * d) return (position, look);
        var shift = Vector3.Normalize(right) * ((UILayout.RightToLeft ? 1 : -1) * viewpointAside * d);
        return (position + shift, look + shift);
    }
}
