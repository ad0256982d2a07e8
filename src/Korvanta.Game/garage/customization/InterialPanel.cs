using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Garage.Customization;

/// <summary>
/// The interior page: the current car's interiors one at a time, seen from the driver's seat, browsed with
/// arrows that wrap round. The car's body steps aside while the page is open. The choice is stored on save;
/// leaving with another interior shown than the stored one asks whether to keep it.
/// </summary>
public sealed class InterialPanel : CustomizationPage
{
    public override string Name => "InterialPanel";
    public override string TitleKey => "InteriorButton";
    public override string TitleFallback => "Interior";
    public override int Viewpoint => CameraManagers.VIEW_INTERIOR;

    /// <summary>The interior models of the car on show, in selection order (the car's own list).</summary>
    public List<GameObject> intrialsArr = new();
    public readonly List<GameObject> instantiatedInterials = new();
    /// <summary>Where the interiors stand: the car's own place.</summary>
    public Transform? transformPoint;
    public int indexInterial;
    public GameObject? currentInterial;
    public bool saveClicked;
    public UILabel? countLabel;
    [NotCopied] private GameObject? _holder;
    [NotCopied] private bool _seatCamera;
    [NotCopied] private float _fovBefore;
    [NotCopied] private GameObject? _builtFor;

    protected override void BuildContent(UIStack column)
    {
        var row = ButtonRow(column, "InteriorArrows", 60);
        var prev = UIFactory.Button(row, "InteriorPrevBtn", "", new(60, 60), PrevButton);
        prev.Icon = PageIcons.Arrow(-90); prev.NormalColor = UIStyle.Secondary;
        countLabel = UIFactory.Label(row, "InteriorCount", "", new(0, 60), UIStyle.HeadingSize);
        countLabel.Flex = 1; countLabel.PreShaped = true;
        var next = UIFactory.Button(row, "InteriorNextBtn", "", new(60, 60), NextButton);
        next.Icon = PageIcons.Arrow(90); next.NormalColor = UIStyle.Secondary;
    }

    /// <summary>One hidden copy of each of the car's interiors, made again only when another car is on show.</summary>
    private void MakeInstances()
    {
        var car = Data?.currentCar;
        var init = Car;
        if (car == null || init == null) return;
        if (_builtFor == car && _holder is { IsDestroyed: false }) return;
        if (_holder is { IsDestroyed: false }) GameObject.Destroy(_holder);
        instantiatedInterials.Clear();
        _builtFor = car;
        intrialsArr = new List<GameObject>(init.intrialsArr.Where(i => i != null));
        _holder = new GameObject("InteriorShowcase");
        transformPoint = car.Transform;
        foreach (var model in intrialsArr)
        {
            var copy = GameObject.Instantiate(model, parent: _holder);
            copy.SetActive(false);
            instantiatedInterials.Add(copy);
        }
    }

    protected override void OnOpened()
    {
        MakeInstances();
        saveClicked = false;
        int stored = Data?.InteriaCarIndex ?? 0;
        indexInterial = Clamp(stored);
        if (_holder != null && transformPoint != null)
        {
            _holder.Transform.Position = transformPoint.Position;
            _holder.Transform.Rotation = transformPoint.Rotation;
        }
        Show(indexInterial);
        Data?.currentCar?.SetActive(false);
        _seatCamera = true;
    }

    /// <summary>
    /// The in-car view: the garage camera sits in the driver's seat at a driver's eye height, looking at the
    /// dashboard and the steering wheel, with a wider lens; the orbit is held still until the page closes.
    /// </summary>
    public override void Tick(float dt)
    {
        if (!_seatCamera) return;
        _seatCamera = false;
        var rig = CameraManagers.instance;
        var cam = rig?.cameraMoveIns;
        if (rig == null || cam == null || transformPoint == null) return;
        rig.FreeOrbit();
        rig.EnableCameraScript(false);
        var seat = Car?.characterRefernce != null ? transformPoint.InverseTransformPoint(Car.characterRefernce.Position) : new System.Numerics.Vector3(-0.38f, 0.5f, 0);
        // in the driver's seat at a sitting driver's eye height, looking over the dashboard
        var eye = transformPoint.TransformPoint(new System.Numerics.Vector3(seat.X * 0.7f, seat.Y + 0.98f, seat.Z + 0.12f));
        var at = transformPoint.TransformPoint(new System.Numerics.Vector3(seat.X * 0.2f, seat.Y + 0.42f, seat.Z + 1.6f));
        var turn = MathUtil.LookRotation(System.Numerics.Vector3.Normalize(at - eye), System.Numerics.Vector3.UnitY);
        // step aside so the seats stand clear of the page's card
        var right = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, turn);
        cam.Transform.Position = eye - right * (Korvanta.Engine.UI.UILayout.RightToLeft ? -0.22f : 0.22f);
        cam.Transform.Rotation = turn;
        if (cam.GetComponent<Korvanta.Engine.Rendering.Camera>() is { } lens) { _fovBefore = lens.FieldOfView; lens.FieldOfView = 74; }
    }

    /// <summary>An interior index the car has (a stored index it lacks shows its first interior, logged).</summary>
    private int Clamp(int index)
    {
        int n = instantiatedInterials.Count;
        if (n == 0) return 0;
        if (index >= 0 && index < n) return index;
        Log.Warning($"interior {index} does not exist on this car (0 to {n - 1}); interior 0 is shown");
        return 0;
    }

    private void Show(int index)
    {
        foreach (var i in instantiatedInterials) i.SetActive(false);
        currentInterial = index >= 0 && index < instantiatedInterials.Count ? instantiatedInterials[index] : null;
        currentInterial?.SetActive(true);
        if (countLabel != null) countLabel.Text = instantiatedInterials.Count == 0 ? "" : $"{index + 1} / {instantiatedInterials.Count}";
    }

    public void NextButton()
    {
        int n = instantiatedInterials.Count;
        if (n == 0) return;
        indexInterial = (indexInterial + 1) % n;
        Show(indexInterial);
    }

    public void PrevButton()
    {
        int n = instantiatedInterials.Count;
        if (n == 0) return;
        indexInterial = ((indexInterial - 1) % n + n) % n;
        Show(indexInterial);
    }

    public void SaveButton() => Save();

    public override void Save()
    {
        saveClicked = true;
        Store();
        Leave();
    }

    private void Store()
    {
        if (Data is not { } d) return;
        d.InteriaCarIndex = indexInterial;
        d.SaveInterial();
        Event(GameConstants.EVENT_SelectInterial + indexInterial);
    }

    protected override void OnClosed()
    {
        foreach (var i in instantiatedInterials) i.SetActive(false);
        Data?.currentCar?.SetActive(true);
        _seatCamera = false;
        if (CameraManagers.instance?.cameraMoveIns?.GetComponent<Korvanta.Engine.Rendering.Camera>() is { } lens && _fovBefore > 0) { lens.FieldOfView = _fovBefore; _fovBefore = 0; }
        CameraManagers.instance?.EnableCameraScript(true);
        if (saveClicked || Data is not { } d || indexInterial == Clamp(d.InteriaCarIndex)) return;
        Ask("Confirmation_SaveInterialeDialog", "Do you want to keep this changes?", () => { Interstitial(); Store(); }, () => Data?.ResetInterialCarIndex());
    }
}
