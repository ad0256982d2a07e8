using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Audio;
using Korvanta.Engine.UI;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Session;

/// <summary>The gear label (every tenth frame: the gear number, or "R" in reverse) and the tyre-repair button.</summary>
public sealed class CarControlsPanel : Component
{
    [NotCopied] public UILabel? GearLabel;
    [NotCopied] public UIButton? Wheelbutton;
    [NotCopied] private bool _burstSeen;

    public static string GearText(int direction, int gear) => direction == 1 ? (gear + 1).ToString() : "R";

    protected override void Update()
    {
        var car = CarData.instance?.currentCarController;
        if (car == null) return;
        if (GearLabel != null && Host.Time.FrameCount % 10 == 0) GearLabel.Text = GearText(car.Direction, car.CurrentGear);
        var wheel = CarData.instance?.currentExplosionWheel;
        bool burst = wheel is { isWheelExpolded: true };
        if (burst && !_burstSeen) GamePlayUIController.instance?.ShowMessage(SessionUI.T("SessionTyresBurst", "Your rear tyres burst! Repair them to drift again"), 3.5f);
        _burstSeen = burst;
        if (Wheelbutton != null && Wheelbutton.GameObject.ActiveSelf != burst) Wheelbutton.GameObject.SetActive(burst);
    }

    /// <summary>Repairs the rear tyres and hides the button.</summary>
    public void FixWheelsButton()
    {
        CarData.instance?.currentExplosionWheel?.FixWheel();
        Wheelbutton?.GameObject.SetActive(false);
        _burstSeen = false;
    }
}

/// <summary>The manual gear-shift buttons, shown only while the gearbox is manual.</summary>
public sealed class ManualGearPanel : Component
{
    protected override void Start() => GameObject.SetActive(!VehicleGlobalSettings.Instance.AutomaticGear);
    public void ShiftUp() => CarData.instance?.currentCarController?.GearShiftUp();
    public void ShiftDown() => CarData.instance?.currentCarController?.GearShiftDown();
}

/// <summary>The numbers around the speedometer: eight steps of a tenth of the top speed rounded down to tens, then the top speed.</summary>
public sealed class CalculateValuesRPM : Component
{
    [NotCopied] public UILabel?[] texts = new UILabel?[9];
    [NotCopied] public UIDial? dial;
    public int value;

    /// <summary>The step between the dial's numbers for a top speed (220 gives 20; 89 gives 0).</summary>
    public static int StepFor(float maxSpeed) => (int)MathF.Floor((int)maxSpeed / 9f / 10f) * 10;

    protected override void Start() => StartCoroutine(Fill());

    private System.Collections.IEnumerator Fill()
    {
        while (CarData.instance is { calculatedTopSpeed: -1 }) yield return null;
        var car = CarData.instance?.currentCarController;
        float max = car?.MaxSpeed ?? CarData.instance?.calculatedTopSpeed ?? 0;
        value = StepFor(max);
        for (int i = 0; i < 8; i++) if (texts[i] != null) texts[i]!.Text = (i * value).ToString();
        if (texts[8] != null) texts[8]!.Text = max.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Where the needle points for a speed, as a share of the dial's arc, so that it agrees with the numbers: the first
    /// seven steps are even, the last one runs from seven steps up to the top speed.
    /// </summary>
    public static float NeedleShare(float speed, float maxSpeed, int step)
    {
        if (!(maxSpeed > 0) || !float.IsFinite(speed)) return 0;
        speed = Math.Clamp(speed, 0, maxSpeed);
        if (step <= 0 || 7f * step >= maxSpeed) return speed / maxSpeed;
        if (speed <= 7f * step) return speed / (8f * step);
        return 7f / 8f + (speed - 7f * step) / (maxSpeed - 7f * step) / 8f;
    }

    protected override void Update()
    {
        var car = CarData.instance?.currentCarController;
        if (dial != null && car != null) dial.Value = NeedleShare(car.Speed, car.MaxSpeed, value);
    }
}

/// <summary>The driver's gesture buttons: each plays a gesture and counts it so other players in a room can replay it.</summary>
public sealed class AnimationButtonsPanel : Component
{
    public string boxName = "Box", handName = "Hand", danceName = "Dance", salamName = "Salam", sitDown1Name = "SitDown1",
        sitDown2Name = "SitDown2", up1Name = "Up1", up2Name = "Up2";
    [NotCopied] private CharacterAnimator? _anim;

    public string[] namesAnimDic => new[] { boxName, handName, danceName, salamName, sitDown1Name, sitDown2Name, up1Name, up2Name };

    /// <summary>Gesture b (0 to 7). Gestures 5 and 6 count as dances.</summary>
    public void AnimationButton(int b)
    {
        var data = CharacterData.instance;
        if (data == null || b < 0 || b > 7) return;
        switch (b)
        {
            case 0: data.boxAnimCounter++; break;
            case 1: data.handAmimCounter++; break;
            case 2: case 5: case 6: data.danceAnimCounter++; break;
            case 3: data.salamAnimCounter++; break;
            case 4: data.sitDownAnimCounter++; break;
            case 7: data.setUPAnimCounter++; break;
        }
        var anim = _anim is { IsDestroyed: false } ? _anim : _anim = data.currentAnimatorChatacter ?? data.currenCharacter?.GetComponent<CharacterAnimator>();
        if (anim == null) return;
        string flag = namesAnimDic[b];
        anim.SetBool(flag, true);
        Invoke(() => { if (!anim.IsDestroyed) anim.SetBool(flag, false); }, 0.01f);
    }
}

/// <summary>
/// Puts back whoever leaves the map: the local player's car (anywhere outside the map's volume, or under the ground)
/// goes to a start point, the local player's figure on foot to the first start point. One fall is reported once, however
/// many parts of the car cross the edge. Other players' cars are not moved by this game, but their falls are reported.
/// </summary>
public sealed class RespawnAfterFallUnderGround : Component
{
    public Vector3 Min = new(-300, -20, -300), Max = new(300, 400, 300);
    [NotCopied] private readonly HashSet<GameObject> _outside = new();
    [NotCopied] private List<GameObject> _remote = new();

    /// <summary>The volume around a map's ground: its edges and some depth below its lowest point.</summary>
    public static RespawnAfterFallUnderGround Around(Korvanta.Engine.Physics.Terrain terrain)
    {
        var go = new GameObject("RespawnVolume");
        var r = go.AddComponent<RespawnAfterFallUnderGround>();
        terrain.EnsureData();
        float low = terrain.Heights.Length > 0 ? terrain.Heights.Min() : 0;
        var o = terrain.Transform.Position;
        r.Min = new Vector3(o.X - 2, o.Y + low - 12, o.Z - 2);
        r.Max = new Vector3(o.X + terrain.SizeX + 2, o.Y + 500, o.Z + terrain.SizeZ + 2);
        return r;
    }

    public bool Inside(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z
        && float.IsFinite(p.X + p.Y + p.Z);

    protected override void LateUpdate()
    {
        var car = CarData.instance?.currentCar;
        if (car is { IsDestroyed: false, ActiveInHierarchy: true }) Check(car, isCar: true);
        if (CharacterOnFoot.Current is { IsDestroyed: false, ActiveInHierarchy: true } ch) Check(ch, isCar: false);
        // other players' cars exist only in a room; looking for them walks the scene, so not every frame and not alone
        if (Host.Time.FrameCount % 60 == 0 && SessionController.IsInRoom())
            _remote = GameObject.FindObjectsOfType<VehicleController>().Where(v => v.IsMultiplayer && v.GameObject != car).Select(v => v.GameObject).ToList();
        else if (_remote.Count > 0 && !SessionController.IsInRoom()) _remote.Clear();
        foreach (var other in _remote) if (!other.IsDestroyed) Check(other, isCar: true);
    }

    private void Check(GameObject o, bool isCar)
    {
        if (Inside(o.Transform.Position)) { _outside.Remove(o); return; }
        if (!_outside.Add(o)) return; // this fall was already handled
        string scene = Host.Scenes.ActiveSceneName;
        if (isCar)
        {
            var c = o.GetComponentInParent<VehicleController>();
            if (c != null && !c.IsMultiplayer && !c.ExternallyControlled)
            {
                c.ResetCarPlayToStartPoint();
                ScoresPanel.instance?.ForgetPosition();
                _outside.Remove(o);
                GamePlayUIController.instance?.ShowMessage(SessionUI.T("SessionBackOnMap", "Back on the map"));
            }
            AnalyticsManager.Send(GameConstants.EVENT_FellCar + " " + scene);
        }
        else
        {
            // only the local player's own figure is moved
            if (o != CharacterData.instance?.currenCharacter) return;
            CharacterData.instance?.SetAnimatorValue("Jump", 0);
            var points = SessionController.instance?.carTransformReference;
            var to = points is { Count: > 0 } && points[0] is { } first ? first : null;
            var walker = o.GetComponent<Korvanta.Engine.Characters.ThirdPersonController>();
            var pos = to?.Position ?? Vector3.Zero;
            if (walker != null) walker.Teleport(pos, to?.Rotation ?? Quaternion.Identity); else o.Transform.Position = pos;
            _outside.Remove(o);
            AnalyticsManager.Send(GameConstants.EVENT_FellCharacter + " " + scene);
        }
    }
}

/// <summary>The tyre-burst bang, made once: a sharp crack falling into a hiss.</summary>
public static class BurstSound
{
    private static AudioClip? _clip;
    public static AudioClip Clip => _clip ??= Make();

    private static AudioClip Make()
    {
        const int rate = 22050;
        var s = new float[rate * 6 / 10];
        var rnd = new Random(9);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)rate;
            double bang = Math.Exp(-t * 40) * (rnd.NextDouble() * 2 - 1);
            double hiss = Math.Exp(-t * 5) * 0.35 * (rnd.NextDouble() * 2 - 1);
            double thump = Math.Exp(-t * 25) * Math.Sin(2 * Math.PI * 70 * t);
            s[i] = (float)((bang + hiss + thump * 0.8) * 0.8);
        }
        return new AudioClip("tyre burst", s, rate);
    }
}

/// <summary>The cockpit view's dashboard: the speedometer and rev counter, the gear and a steering wheel turning with the car's.</summary>
public sealed class CockpitDash : Component
{
    public static bool Shown;
    [NotCopied] public UIDial? speedDial, rpmDial;
    [NotCopied] public UISteeringWheel? wheel;
    [NotCopied] public UILabel? speedText, gearText;
    [NotCopied] public GameObject? body;
    /// <summary>The HUD's own speedometer, hidden while the dashboard shows the speed.</summary>
    [NotCopied] public GameObject? hudSpeedometer;

    protected override void Awake() => Shown = false;

    protected override void Update()
    {
        if (body != null && body.ActiveSelf != Shown) { body.SetActive(Shown); hudSpeedometer?.SetActive(!Shown); }
        if (!Shown) return;
        var car = CarData.instance?.currentCarController;
        if (car == null) return;
        if (speedDial != null) speedDial.Value = car.Speed / MathF.Max(1, car.MaxSpeed);
        if (rpmDial != null) rpmDial.Value = car.EngineRpm / MathF.Max(1, car.MaxEngineRpm);
        if (wheel != null) wheel.Value = car.SteerInput;
        if (speedText != null) speedText.Text = ((int)MathF.Round(car.Speed)).ToString();
        if (gearText != null) gearText.Text = CarControlsPanel.GearText(car.Direction, car.CurrentGear);
    }
}

/// <summary>The floating "+100" of a near miss: rises and fades over a second; a few labels are reused.</summary>
public sealed class NearMissMarkers : Component
{
    [NotCopied] private readonly List<(UILabel label, float born)> _live = new();
    [NotCopied] private readonly Stack<UILabel> _free = new();
    [NotCopied] public UIElement? layer;

    public void Show(int points)
    {
        if (layer == null || layer.IsDestroyed) return;
        var l = _free.Count > 0 ? _free.Pop() : UIFactory.Label(layer, "NearMissMarker", "", UIFactory.Center, Vector2.Zero, new Vector2(300, 70), 52);
        l.Text = "+" + points; l.Bold = true; l.Color = new Color(0.45f, 0.95f, 1f, 1);
        l.Position = new Vector2(Random.Shared.Next(-60, 60), 0);
        l.GameObject.SetActive(true);
        _live.Add((l, (float)Host.Time.RealtimeSinceStartup));
    }

    protected override void Update()
    {
        float now = (float)Host.Time.RealtimeSinceStartup;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var (l, born) = _live[i];
            float age = now - born;
            if (l.IsDestroyed) { _live.RemoveAt(i); continue; }
            if (age >= 1f) { l.GameObject.SetActive(false); _free.Push(l); _live.RemoveAt(i); continue; }
            l.Position = l.Position with { Y = -age * 90 };
            l.Color = l.Color.WithAlpha(1 - age);
        }
    }
}

/// <summary>
/// The scene's holder of what the HUD shows only once the drive has started (the score display): the session shows
/// its container on the first frame.
/// </summary>
public sealed class UINonInfinityController : Component
{
    public static UINonInfinityController? instance;
    [NotCopied] public GameObject? container;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }
}
