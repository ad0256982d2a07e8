using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Text;
using Korvanta.Engine.Vehicles;

namespace Korvanta.Game.Car;

/// <summary>
/// Turns a bare copy of a car template into the player's car: finds its paintable parts, texts, plates, lights, smoke
/// emitters, interior, bumpers and wheel parts, and applies the customisation record and the performance figures.
/// A car is initialised once, in one of three ways: as the garage display car, as the local player's driving car, or
/// as another player's car in a room (from the customisation JSON it was created with). The garage pages call the
/// apply steps while the player edits. Disabled on every template; only the display car keeps it enabled.
/// </summary>
public partial class CarParametersInitializer : Component
{
    // ---- set on the template ----

    /// <summary>Paintable parts: 0 body, 1 doors, 2 hood, 3 roof, 4 trunk, 5 and 6 further panels in the body colour.</summary>
    public List<GameObject> colorableObjects = new();
    public GameObject? colorableGlass;
    public TextMesh? FrontText, BackText;
    /// <summary>Shows the owner's name over another player's car.</summary>
    public TextMesh? nameText;
    /// <summary>Headlights whose colour the player chooses.</summary>
    public List<Light> FrontLight = new();
    /// <summary>The four fields of the front and the rear plate.</summary>
    public List<TextMesh> frontPlateText = new(), backPlateText = new();
    /// <summary>Bumper variants; one is shown at a time.</summary>
    public List<GameObject> frontBumber = new(), backBumber = new();

    // ---- wheel parts (the brake discs are set on the template, the rest is collected) ----

    public List<GameObject> breaksObj = new();
    [NotCopied] public List<GameObject> wheels = new();
    [NotCopied] public List<GameObject> tire = new();
    [NotCopied] public List<WheelCollider> wheelsCollider = new();
    [NotCopied] public List<MeshRenderer> tierMeshRender = new();
    [NotCopied] public List<Rims> rims = new();
    [NotCopied] public Material?[] tireMaterialArr = new Material?[4];
    /// <summary>Own material of rim model j of wheel i: <c>RimMaterialArr[i][j]</c>.</summary>
    [NotCopied] public Material?[][] RimMaterialArr = NewRimGrid();
    [NotCopied] public Material?[] brakeMaterialArr = new Material?[10];
    [NotCopied] public Texture2D?[] tireTextuers = new Texture2D?[9];
    [NotCopied] public Texture2D?[] brakeTextuers = new Texture2D?[10];
    /// <summary>The controller's per-wheel components inside the car (they carry the camber).</summary>
    [NotCopied] public List<VehicleWheel> wc = new();

    /// <summary>The driver anchor (the car's <see cref="CharacterReferncePoint"/>).</summary>
    [NotCopied] public Transform? characterRefernce;
    /// <summary>Interior variants.</summary>
    public List<GameObject> intrialsArr = new();
    /// <summary>Interior anchor, shown only in the in-car view.</summary>
    public GameObject? interialTransform;
    /// <summary>The exterior body, hidden in the in-car view.</summary>
    public GameObject? fullBody;
    public DecalProjector? frontDecalOb, rightDoorDecalOb, leftDoorDecalOb, topDecalOb, backDecalOb;
    [NotCopied] public CheckGround? checkGround;
    public ColiderCar? colliderCar;

    // ---- filled at run time ----

    /// <summary>This car's own material of each paintable part (painting one car never changes another).</summary>
    [NotCopied] public List<Material>? colorableMaterials;
    [NotCopied] public Material? colorableGlassMaterial;
    [NotCopied] public VehicleController? carController;
    [NotCopied] public ICarDecalRecord? decalParmeterInitObj;
    [NotCopied] public List<WheelAsphaltSmokeInit> wheelSmokeScriptArr = new();
    /// <summary>Every tyre-smoke emitter in the scene when the car was created (the garage's smoke among them).</summary>
    [NotCopied] public List<WheelAsphaltSmokeInit> wheelSmokeMaimenuScriptArr = new();
    [NotCopied] public float raduisWheelColiderF, raduisWheelColiderR;
    [NotCopied] public string carTag = "";
    /// <summary>A rider figure shown while driving, on cars that have one.</summary>
    public GameObject? bikeCharcter;

    // ---- hooks to the garage and the decal record ----

    /// <summary>The decal record cars are dressed from (the decal editor's record); null: decals are left as modelled.</summary>
    public static Func<ICarDecalRecord?>? DecalRecordProvider = () => CarData.instance?.decalParmeterInitObj;
    /// <summary>True while the wheel-colour page has unsaved changes (then <see cref="SetWheels"/> re-applies the wheel parts).</summary>
    public static Func<bool> WheelColoursChanged = () => false;

    // how this car was initialised: the start step dresses only a display car, the -10 rule stores only for the
    // local player's own car
    [NotCopied] private bool displayMode;
    [NotCopied] private bool networkCar;
    [NotCopied] private bool ownWheelMaterials;
    [NotCopied] private readonly List<GameObject> interiorCopies = new();

    private static Material?[][] NewRimGrid()
    {
        var g = new Material?[4][];
        for (int i = 0; i < 4; i++) g[i] = new Material?[21];
        return g;
    }

    /// <summary>True for another player's car in a room.</summary>
    public bool IsNetworkCar => networkCar;

    // ---------------------------------------------------------------- creation

    protected override void Awake()
    {
        wheelSmokeMaimenuScriptArr = GameObject.FindObjectsOfType<WheelAsphaltSmokeInit>().ToList();
        characterRefernce = GameObject.GetComponentInChildren<CharacterReferncePoint>(true)?.Transform;
        checkGround = GameObject.GetComponentInChildren<CheckGround>(true);
    }

    /// <summary>First step of every initialisation: own materials, wheel radii, glass, wheel parts, smoke emitters.</summary>
    public void InitializeInternalComponents()
    {
        if (colorableMaterials == null)
        {
            colorableMaterials = new List<Material>();
            var shared = new Dictionary<Material, Material>();
            foreach (var part in colorableObjects)
            {
                var mr = part?.GetComponent<MeshRenderer>();
                if (mr?.Material == null) { colorableMaterials.Add(new Material { Name = "paint" }); continue; }
                var own = mr.Material.Clone();
                shared.TryAdd(mr.Material, own);
                mr.Material = own;
                colorableMaterials.Add(mr.Material);
            }
            // body-coloured add-ons (the bumpers) wear the same paint as the part they were modelled in
            foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(true))
                if (r.Material != null && shared.TryGetValue(r.Material, out var own)) r.Material = own;
            carController = GetComponent<VehicleController>();
            // the headlight lenses glow in the light colour: each car gets its own lens materials too
            foreach (var l in FrontLight)
                if (l?.GetComponent<MeshRenderer>() is { Material: { } m } lens) lens.Material = m.Clone();
        }
        carController ??= GetComponent<VehicleController>();
        raduisWheelColiderR = carController?.RearRightWheelCollider?.Radius ?? raduisWheelColiderR;
        raduisWheelColiderF = carController?.FrontLeftWheelCollider?.Radius ?? raduisWheelColiderF;
        if (colorableGlassMaterial == null && colorableGlass?.GetComponent<MeshRenderer>() is { Material: { } g } glass)
        {
            glass.Material = g.Clone();
            colorableGlassMaterial = glass.Material;
        }
        if (GetComponent<CarInitialProperties>() is { hasWheelCustomization: true })
        {
            SetWheelsValues();
            if (CarData.instance is { } data)
            {
                SetRimType(data.RimType);
                SetbreakType(data.BreakType);
                SetTireType(data.TireTextuerType);
                SetRimColor(data.RimsColor);
                setRimRefliction(data.RimsReflection);
            }
        }
        wheelSmokeScriptArr = GameObject.GetComponentsInChildren<WheelAsphaltSmokeInit>(true).ToList();
    }

    // ---------------------------------------------------------------- the three ways to initialise

    /// <summary>Garage display car: set-up now, the record is applied by the start step at the next frame.</summary>
    public void InitializeForDisplay()
    {
        InitializeInternalComponents();
        displayMode = true;
        Enabled = true;
        if (carController != null) carController.Enabled = true;
    }

    protected override void Start()
    {
        // Only a display car is dressed here: a driving car (local or another player's) never runs this, even if a
        // template left the component enabled, because it would apply the local player's record.
        if (!displayMode || networkCar) return;
        var data = CarData.instance;
        if (data == null) { Log.Error("display car without CarData"); return; }
        carTag = data.currentCar?.Tag ?? GameObject.Tag;
        InitialDecals();
        setFrontText(data.TextFront);
        setBackText(data.TextBack);
        if (frontPlateText.Count == 4 && backPlateText.Count == 4) ApplyPlatesFromRecord(data);
        ApplyPaintFromRecord(data);
        SetFrontBumber(data.FrontBumber);
        SetBackBumber(data.BackBumber);
        setFrontText(data.TextFront);
        setBackText(data.TextBack);
        SetColorFrontText(data.ColorTextFront);
        SetColorBackText(data.ColorTextBack);
        SetLightsColor(data.ColorLights);
        SetWheels();
    }

    /// <summary>Body, hood, door, roof, trunk and glass colours of the record, in that order.</summary>
    private void ApplyPaintFromRecord(CarData data)
    {
        setBodyColors(data.CarColor);
        SetHoodColor(data.HoodColor);
        SetDoorColor(data.DoorColor);
        SetRoofColor(data.RoofColor);
        SetTrunkColor(data.TrunkColor);
        SetGlassColor(data.GlassColor);
    }

    /// <summary>The local player's driving car: appearance from the record, figures from the upgrades, then it drives.</summary>
    public void InitializeForLocalPlayerGamePlay()
    {
        InitializeInternalComponents();
        var data = CarData.instance;
        // the car's own tag is its car tag; the -10 wheel rule stores the modelled geometry under it
        if (carTag.Length == 0) carTag = GameObject.Tag;
        if (data == null) Log.Error("driving car without CarData: it keeps its modelled look and figures");
        else
        {
            if (!Enabled)
            {
                bikeCharcter?.SetActive(true);
                wheelSmokeScriptArr = GameObject.GetComponentsInChildren<WheelAsphaltSmokeInit>(true).ToList();
                SetInterialCar();
                ApplyPaintFromRecord(data);
                InitialDecals();
                setFrontText(data.TextFront);
                setBackText(data.TextBack);
                if (frontPlateText.Count == 4 && backPlateText.Count == 4) ApplyPlatesFromRecord(data);
                SetColorFrontText(data.ColorTextFront);
                SetColorBackText(data.ColorTextBack);
                SetColorSmoke(data.ColorSmoke);
                SetLightsColor(data.ColorLights);
                SetFrontBumber(data.FrontBumber);
                SetBackBumber(data.BackBumber);
                SetWheels();
            }
            if (carController != null)
            {
                carController.MaxSpeed = data.CalculatedTopSpeed;
                carController.EngineTorque = data.CalculatedEngineTorque;
                carController.BrakeTorque = data.CalculatedBrakeTorque;
                carController.AntiRollFrontHorizontal = data.CalculatedAntiRoll;
                carController.AntiRollRearHorizontal = data.CalculatedAntiRoll;
            }
        }
        if (carController != null) carController.Enabled = true;
        Enabled = false;
    }

    /// <summary>Another player's car: its look, figures and driving mode come from the owner's customisation JSON.</summary>
    public void InitializeForNetworkPlayerGamePlay(System.Text.Json.Nodes.JsonObject? json)
    {
        json = PeerRecord(json);
        networkCar = true;
        Enabled = false;
        InitializeInternalComponents();
        if (carController != null) carController.IsMultiplayer = true;
        if (json == null) Log.Error($"network car '{Name}' arrived without its customisation");
        else
        {
            ApplyCarCustomAppearancesFromJSON(json);
            ApplyCarCustomPhysicsFromJSON(json);
        }
        if (carController != null) carController.Enabled = true;
        Enabled = false;
    }

    // ---------------------------------------------------------------- paint

    private Material? PartMaterial(int i) => colorableMaterials != null && i < colorableMaterials.Count ? colorableMaterials[i] : null;

    private void Paint(int i, Color c)
    {
        if (PartMaterial(i) is { } m) m.Color = c;
    }

    /// <summary>Body colour: part 0, and parts 5 and 6 where the car has them.</summary>
    public void setBodyColors(Color color)
    {
        Paint(0, color);
        Paint(5, color);
        Paint(6, color);
    }

    public void SetDoorColor(Color color) => Paint(1, color);
    public void SetHoodColor(Color color) => Paint(2, color);
    public void SetRoofColor(Color color) => Paint(3, color);
    public void SetTrunkColor(Color color) => Paint(4, color);

    public void SetGlassColor(Color color)
    {
        if (colorableGlassMaterial != null) colorableGlassMaterial.Color = color;
    }

    public void SetLightsColor(Color color)
    {
        foreach (var l in FrontLight)
        {
            if (l == null) continue;
            l.Color = color;
            if (l.GetComponent<MeshRenderer>()?.Material is { } lens) lens.Emission = color * 0.9f;
        }
    }

    public void SetColorSmoke(Color color)
    {
        foreach (var s in wheelSmokeScriptArr) s?.SetColorSmoke(color);
    }

    /// <summary>The record's smoke colour on every smoke emitter the scene had when the car was created (the garage smoke).</summary>
    public void SetSmokeHomeScene()
    {
        if (CarData.instance is not { } data) return;
        foreach (var s in wheelSmokeMaimenuScriptArr) if (s != null && !s.IsDestroyed) s.SetColorSmoke(data.ColorSmoke);
    }

    // ---------------------------------------------------------------- texts and plates

    private static string Shaped(string? text)
    {
        try { return ArabicShaper.Shape(text ?? ""); }
        catch (Exception e) { Log.Error($"text could not be shaped: {e.Message}"); return text ?? ""; }
    }

    public void setFrontText(string text) { if (FrontText != null) FrontText.Text = Shaped(text); }
    public void setBackText(string text) { if (BackText != null) BackText.Text = Shaped(text); }
    public void SetColorFrontText(Color color) { if (FrontText != null) FrontText.Color = color; }
    public void SetColorBackText(Color color) { if (BackText != null) BackText.Color = color; }

    /// <summary>The owner's name over another player's car (shown once it has a name).</summary>
    public void SetNameText(string text)
    {
        if (nameText == null) return;
        nameText.Text = Shaped(text);
        nameText.Visible = !string.IsNullOrEmpty(text);
    }

    // The plates follow this car's own "has plates" flag (for another player's car it is that car's, not the local player's).
    private bool HasPlates => GetComponent<CarInitialProperties>()?.hasPlate ?? CarData.instance?.currentCarInitialProperties?.hasPlate ?? false;

    public void SetFrontPlateText(string s0, string s1, string s2, string s3) => SetPlate(frontPlateText, s0, s1, s2, s3);
    public void SetBackPlateText(string s0, string s1, string s2, string s3) => SetPlate(backPlateText, s0, s1, s2, s3);

    private void SetPlate(List<TextMesh> plate, string s0, string s1, string s2, string s3)
    {
        if (!HasPlates || plate.Count != 4) return;
        // every field is shaped: field 1 holds Arabic letters as well as field 0 (shaping leaves Latin letters and digits as they are)
        if (plate[0] != null) plate[0].Text = Shaped(s0);
        if (plate[1] != null) plate[1].Text = Shaped(s1);
        if (plate[2] != null) plate[2].Text = Shaped(s2);
        if (plate[3] != null) plate[3].Text = Shaped(s3);
    }

    private void SetPlateField(int field, string text)
    {
        if (!HasPlates) return;
        foreach (var plate in new[] { frontPlateText, backPlateText })
            if (plate.Count == 4 && plate[field] != null) plate[field].Text = Shaped(text);
    }

    public void SetFrontPlateText0(string text) => SetPlateField(0, text);
    public void SetFrontPlateText1(string text) => SetPlateField(1, text);
    public void SetFrontPlateText2(string text) => SetPlateField(2, text);
    public void SetFrontPlateText3(string text) => SetPlateField(3, text);

    private void ApplyPlatesFromRecord(CarData data)
    {
        SetFrontPlateText(data.TextPlate0, data.TextPlate1, data.TextPlate2, data.TextPlate3);
        SetBackPlateText(data.TextPlate0, data.TextPlate1, data.TextPlate2, data.TextPlate3);
    }

    // ---------------------------------------------------------------- bumpers and interior

    public void SetFrontBumber(int variant) => ShowVariant(frontBumber, variant, "front bumper");
    public void SetBackBumber(int variant) => ShowVariant(backBumber, variant, "rear bumper");

    private void ShowVariant(List<GameObject> variants, int v, string what)
    {
        if (variants.Count == 0) return;
        if (v < 0 || v >= variants.Count)
        {
            Log.Warning($"{Name}: {what} variant {v} does not exist; variant 0 is shown");
            v = 0;
        }
        foreach (var o in variants) o?.SetActive(false);
        variants[v]?.SetActive(true);
    }

    /// <summary>Puts a copy of the record's interior variant on the interior anchor (shown in the in-car view only).</summary>
    public void SetInterialCar() => SetInterialCar(CarData.instance?.InteriaCarIndex ?? 0);

    /// <summary>Puts a copy of interior variant <paramref name="index"/> on the interior anchor (another player's choice, or the record's).</summary>
    public void SetInterialCar(int index)
    {
        if (intrialsArr.Count == 0 || interialTransform == null) return;
        if (index < 0 || index >= intrialsArr.Count)
        {
            Log.Warning($"{Name}: interior {index} does not exist; interior 0 is used");
            index = 0;
        }
        var variant = intrialsArr[index];
        if (variant == null) return;
        // a second call replaces the interior instead of stacking another one
        foreach (var old in interiorCopies) GameObject.Destroy(old);
        interiorCopies.Clear();
        var copy = GameObject.Instantiate(variant, parent: interialTransform);
        copy.Transform.LocalPosition = interialTransform.Transform.LocalPosition;
        copy.Transform.LocalRotation = interialTransform.Transform.LocalRotation;
        copy.SetActive(true);
        interiorCopies.Add(copy);
        interialTransform.SetActive(false);
    }

    // ---------------------------------------------------------------- decals

    /// <summary>The five decal projectors in region order: front, right, left, top, back.</summary>
    public DecalProjector?[] DecalProjectors => new[] { frontDecalOb, rightDoorDecalOb, leftDoorDecalOb, topDecalOb, backDecalOb };

    /// <summary>Places the five stickers from the decal record and projects them again.</summary>
    public void InitialDecals()
    {
        decalParmeterInitObj ??= DecalRecordProvider?.Invoke();
        var rec = decalParmeterInitObj;
        if (rec == null) return;
        var p = DecalProjectors;
        for (int r = 0; r < 5; r++) if (p[r] != null) p[r]!.SetActive(rec.IsActive(r));
        for (int r = 0; r < 5; r++) if (p[r] != null) p[r]!.Transform.LocalScale = rec.Scale(r);
        for (int r = 0; r < 5; r++) if (p[r] != null) p[r]!.stickerIndex = rec.StickerIndex(r);
        for (int r = 0; r < 5; r++) if (p[r] != null) p[r]!.Transform.LocalPosition = rec.Position(r);
        // the saved turn of each sticker is put back too, so a turned sticker shows turned
        for (int r = 0; r < 5; r++) if (p[r] != null) p[r]!.Transform.LocalRotation = rec.Rotation(r);
        for (int r = 0; r < 5; r++) if (p[r] != null) p[r]!.SetColor(rec.Colour(r));
        foreach (var d in p) d?.Unbake();
        foreach (var d in new[] { leftDoorDecalOb, rightDoorDecalOb, topDecalOb, backDecalOb, frontDecalOb }) d?.Bake();
    }
}
