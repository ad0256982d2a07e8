using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;

namespace Korvanta.Game.Garage.Customization;

/// <summary>What the paint page's picker paints.</summary>
public enum TypeColor { Body = 0, Lights = 1, Smoke = 2, Door = 3, Hood = 4, Roof = 5, Trunk = 6, Glass = 7, All = 8 }

/// <summary>The paint page's part buttons.</summary>
public sealed class PaintPanelButton
{
    public UIButton? allButton, bodyButton, hoodButton, roofButton, doorButton, trunkButton, glassButton, lightsButton, smokeButton;
    public IEnumerable<UIButton?> All => new[] { allButton, bodyButton, hoodButton, roofButton, doorButton, trunkButton, glassButton, lightsButton, smokeButton };
}

/// <summary>
/// The paint page: the whole body or one part (body, hood, roof, doors, trunk, glass) and the headlights with the
/// colour picker, the tyre smoke from a row of swatches with a smoke preview on the garage car, and the headlights on
/// and off. Parts the car does not have are disabled. Changes show at once and are stored on save; leaving with
/// changes asks whether to keep them, and no puts every colour of the visit back, lights and smoke included.
/// </summary>
public sealed class PaintPanel : CustomizationPage
{
    public override string Name => "PaintPanel";
    public override string Menu => "Customize";
    public override int Order => 0;
    public override string TitleKey => "PaintButton";
    public override string TitleFallback => "Paint";

    /// <summary>Smoke swatches: RRGGBBAA, the alpha being the smoke's density.</summary>
    public static readonly string[] SmokeSwatches = { "9A9D9664", "F2F2F296", "1C1C1EB4", "E02A2A8C", "2A62E08C", "2AC8508C", "F0D02A8C", "A040E08C", "F08C2A8C", "F070B48C" };
    public static readonly Color HighlightYellow = new(1f, 0.922f, 0.016f, 1f);

    public readonly PaintPanelButton paintPanelButtons = new();
    public UIColorPicker? colorPicker;
    public UIElement? colorPickerPanel, colorsSelectPanel;
    public TypeColor selectedTypeColor = TypeColor.All;
    /// <summary>Real picker changes since opening (the picker's own notifications while being pointed are not counted); -1 at rest.</summary>
    public int changeCounter = -1;
    public bool saveClicked;
    /// <summary>The smoke preview is running.</summary>
    public bool state;
    public UIButton? btnLightOn, btnLightOff, previewButton;
    public const string hashStr = "#";

    [NotCopied] private bool _pointing;
    [NotCopied] private float _smokeDue;
    // every colour as it was when the page opened: what "no" puts back and what "changed" compares against
    [NotCopied] private Color[] _opened = Array.Empty<Color>();

    protected override void BuildContent(UIStack column)
    {
        var grid = UIFactory.Grid(column, "PaintParts", new Vector2(128, 46), columns: 3, spacing: 8);
        grid.FitContent = true;
        var b = paintPanelButtons;
        b.allButton = Part(grid, "AllBodyBtn", "Custom_PaintAll", "Whole car", SetAllBodyTypeColor);
        b.bodyButton = Part(grid, "BodyBtn", "Custom_PaintBody", "Body", SetBodyTypeColor);
        b.hoodButton = Part(grid, "HoodBtn", "Custom_PaintHood", "Hood", SetHoodTypeColor);
        b.roofButton = Part(grid, "RoofBtn", "Custom_PaintRoof", "Roof", SetRoofTypeColor);
        b.doorButton = Part(grid, "DoorBtn", "Custom_PaintDoors", "Doors", SetDoorsTypeColor);
        b.trunkButton = Part(grid, "TrunkBtn", "Custom_PaintTrunk", "Trunk", SetTrunkTypeColor);
        b.glassButton = Part(grid, "GlassBtn", "Custom_PaintGlass", "Glass", SetGlassTypeColor);
        b.lightsButton = Part(grid, "LightsBtn", "Custom_PaintLights", "Lights", SetLightsyTypeColor);
        b.smokeButton = Part(grid, "SmokeBtn", "Custom_PaintSmoke", "Smoke", SetSmokeTypeColor);

        var pickerPanel = UIFactory.Column(column, "ColorPickerPanel", spacing: 8);
        pickerPanel.Size = new Vector2(0, 150 + 8 + 34);
        colorPicker = Picker(pickerPanel, "PaintColorPicker", 150);
        colorPicker.ColorChanged += _ => colorHasChanged();
        QuickColourRow(pickerPanel, "PaintQuickColour", colorPicker);
        colorPickerPanel = pickerPanel;

        var swatches = UIFactory.Grid(column, "SmokeSwatches", new Vector2(70, 50), columns: 5, spacing: 8);
        swatches.FitContent = true;
        for (int i = 0; i < SmokeSwatches.Length; i++)
        {
            string hex = SmokeSwatches[i];
            var s = UIFactory.Button(swatches, "SmokeSwatch" + i, "", new Vector2(70, 50), () => SetColorSmoke(hex));
            Color.TryParseHtmlString(hashStr + hex, out var c);
            s.NormalColor = c.WithAlpha(1); s.HoverColor = c.WithAlpha(0.8f);
        }
        colorsSelectPanel = swatches;
        previewButton = Choice(column, "PreviewSmokeBtn", "Custom_SmokePreview", "Preview smoke", PreviwSmokingButton, 48);

        var lights = ButtonRow(column, "LightsRow", 48);
        btnLightOn = RowButton(lights, "LightsOnBtn", "Custom_LightsOn", "Lights on", () => SwitchLights(true));
        btnLightOff = RowButton(lights, "LightsOffBtn", "Custom_LightsOff", "Lights off", () => SwitchLights(false));
    }

    private UIButton Part(UIGrid grid, string name, string key, string fallback, Action select)
    {
        var b = Choice(grid, name, key, fallback, select, 46);
        b.Size = new Vector2(128, 46);
        return b;
    }

    // ---------------------------------------------------------------- opening and leaving

    protected override void OnOpened()
    {
        colorPickerPanel?.GameObject.SetActive(true);
        colorsSelectPanel?.GameObject.SetActive(false);
        previewButton?.GameObject.SetActive(false);
        selectedTypeColor = TypeColor.All;
        Highlight(paintPanelButtons.All, paintPanelButtons.allButton);
        if (paintPanelButtons.allButton != null) paintPanelButtons.allButton.NormalColor = HighlightYellow;
        changeCounter = -1;
        saveClicked = false;
        _opened = Snapshot();
        PointPicker();
        changeCounter = -1;
        EnablePartButtons();
        SwitchLights(true);
    }

    /// <summary>Part buttons follow the car: N paintable parts enable door (N ≥ 2), hood (3), roof (4), trunk (5); glass when the car has paintable glass.</summary>
    public void EnablePartButtons()
    {
        var b = paintPanelButtons;
        foreach (var button in new[] { b.hoodButton, b.roofButton, b.doorButton, b.trunkButton, b.glassButton }) if (button != null) button.Interactable = true;
        int n = Car?.colorableObjects.Count ?? 0;
        if (n <= 4 && b.trunkButton != null) b.trunkButton.Interactable = false;
        if (n <= 3 && b.roofButton != null) b.roofButton.Interactable = false;
        if (n <= 2 && b.hoodButton != null) b.hoodButton.Interactable = false;
        if (n <= 1 && b.doorButton != null) b.doorButton.Interactable = false;
        if (Car?.colorableGlass == null && b.glassButton != null) b.glassButton.Interactable = false;
    }

    protected override void OnClosed()
    {
        ActiveSmoke(false);
        if (IsChanged && !saveClicked)
            Ask("Confirmation_SaveColoreDialog", "Do you want to keep this color?", () => { Interstitial(); SaveColor(); }, Decline);
        changeCounter = -1;
        SwitchLights(false);
    }

    /// <summary>Something differs from what the car showed when the page opened.</summary>
    public bool IsChanged => _opened.Length > 0 && !_opened.SequenceEqual(Snapshot());

    private static Color[] Snapshot()
    {
        var d = Data;
        if (d == null) return Array.Empty<Color>();
        return new[] { d.CarColor, d.DoorColor, d.HoodColor, d.RoofColor, d.TrunkColor, d.GlassColor, d.ColorLights, d.ColorSmoke };
    }

    /// <summary>No: the stored paint, lights and smoke come back, on the record and on the car.</summary>
    private void Decline()
    {
        var d = Data;
        if (d == null) return;
        d.resetColor();
        d.ResetLightColor();
        d.ResetSmokeColor();
        var car = Car;
        if (car == null) return;
        car.SetLightsColor(d.ColorLights);
        car.setBodyColors(d.CarColor);
        car.SetDoorColor(d.DoorColor);
        car.SetHoodColor(d.HoodColor);
        car.SetRoofColor(d.RoofColor);
        car.SetTrunkColor(d.TrunkColor);
        car.SetGlassColor(d.GlassColor);
        car.SetColorSmoke(d.ColorSmoke);
        car.SetSmokeHomeScene();
    }

    /// <summary>The save button and the question's yes.</summary>
    public void SaveColor() => Save();

    public override void Save()
    {
        changeCounter = -1;
        saveClicked = true;
        Data?.SaveColor();
        Data?.SaveLightsColor();
        Data?.SaveSmokeColor();
        Leave();
    }

    // ---------------------------------------------------------------- the part buttons

    public void SetAllBodyTypeColor() => Select(TypeColor.All, paintPanelButtons.allButton);
    public void SetBodyTypeColor() => Select(TypeColor.Body, paintPanelButtons.bodyButton);
    public void SetHoodTypeColor() => Select(TypeColor.Hood, paintPanelButtons.hoodButton);
    public void SetRoofTypeColor() => Select(TypeColor.Roof, paintPanelButtons.roofButton);
    public void SetDoorsTypeColor() => Select(TypeColor.Door, paintPanelButtons.doorButton);
    public void SetTrunkTypeColor() => Select(TypeColor.Trunk, paintPanelButtons.trunkButton);
    public void SetGlassTypeColor() => Select(TypeColor.Glass, paintPanelButtons.glassButton);
    public void SetLightsyTypeColor() { SwitchLights(true); Select(TypeColor.Lights, paintPanelButtons.lightsButton); }
    public void SetSmokeTypeColor()
    {
        Select(TypeColor.Smoke, paintPanelButtons.smokeButton);
        // the smoke is chosen from the swatches; the car's smoke and the garage's smoke take the current colour
        if (Data is { } d) { Car?.SetColorSmoke(d.ColorSmoke); Car?.SetSmokeHomeScene(); }
    }

    private void Select(TypeColor type, UIButton? button)
    {
        selectedTypeColor = type;
        Highlight(paintPanelButtons.All, button);
        bool smoke = type == TypeColor.Smoke;
        colorPickerPanel?.GameObject.SetActive(!smoke);
        colorsSelectPanel?.GameObject.SetActive(smoke);
        previewButton?.GameObject.SetActive(smoke);
        if (!smoke) PointPicker();
    }

    /// <summary>
    /// Sets the picker to the selected part's colour. The picker reports the change like a drag; that report is the
    /// page's own and is neither counted nor painted (so pointing the whole-body picker never repaints parts edited one by one).
    /// </summary>
    public void PointPicker()
    {
        if (colorPicker == null || Data is not { } d) return;
        _pointing = true;
        try { colorPicker.Color = ColourOf(selectedTypeColor, d); }
        finally { _pointing = false; }
    }

    private static Color ColourOf(TypeColor t, CarData d) => t switch
    {
        TypeColor.Hood => d.HoodColor, TypeColor.Roof => d.RoofColor, TypeColor.Door => d.DoorColor, TypeColor.Trunk => d.TrunkColor,
        TypeColor.Glass => d.GlassColor, TypeColor.Lights => d.ColorLights, TypeColor.Smoke => d.ColorSmoke, _ => d.CarColor,
    };

    /// <summary>The picker's change event: paints the selected part (smoke comes from the swatches, never from the picker).</summary>
    public void colorHasChanged()
    {
        if (_pointing || colorPicker == null || Data is not { } d || selectedTypeColor == TypeColor.Smoke) return;
        changeCounter = Math.Max(changeCounter, 0) + 1;
        var c = colorPicker.Color;
        var car = Car;
        switch (selectedTypeColor)
        {
            case TypeColor.All:
                d.CarColor = d.DoorColor = d.HoodColor = d.RoofColor = d.TrunkColor = c;
                car?.setBodyColors(c); car?.SetDoorColor(c); car?.SetHoodColor(c); car?.SetRoofColor(c); car?.SetTrunkColor(c);
                break;
            case TypeColor.Body: d.CarColor = c; car?.setBodyColors(c); break;
            case TypeColor.Hood: d.HoodColor = c; car?.SetHoodColor(c); break;
            case TypeColor.Roof: d.RoofColor = c; car?.SetRoofColor(c); break;
            case TypeColor.Door: d.DoorColor = c; car?.SetDoorColor(c); break;
            case TypeColor.Trunk: d.TrunkColor = c; car?.SetTrunkColor(c); break;
            case TypeColor.Glass: d.GlassColor = c; car?.SetGlassColor(c); break;
            case TypeColor.Lights: d.ColorLights = c; car?.SetLightsColor(c); break;
        }
    }

    /// <summary>A smoke swatch: "RRGGBB" or "RRGGBBAA". One that does not parse changes nothing.</summary>
    public void SetColorSmoke(string hex)
    {
        if (Data is not { } d) return;
        changeCounter = Math.Max(changeCounter, 0) + 1;
        if (Color.TryParseHtmlString(hashStr + hex, out var c)) d.ColorSmoke = c;
        else Korvanta.Engine.Log.Warning($"smoke swatch \"{hex}\" is not a colour");
        Car?.SetColorSmoke(d.ColorSmoke);
        Car?.SetSmokeHomeScene();
    }

    // ---------------------------------------------------------------- smoke preview and lights

    public void PreviwSmokingButton() => ActiveSmoke(!state);

    public void ActiveSmoke(bool on)
    {
        state = on;
        _smokeDue = 0;
    }

    /// <summary>The rear wheels' smoke emitters of the garage car (the preview).</summary>
    public static IEnumerable<ParticleEmitter> smokeParticle()
    {
        var car = Car;
        if (car == null) yield break;
        foreach (var s in car.wheelSmokeScriptArr)
            if (s?.ParticleSystem is { } ps && car.Transform.InverseTransformPoint(ps.Transform.Position).Z < 0) yield return ps;
    }

    public override void Tick(float dt)
    {
        if (!state) return;
        // the wheels switch their own smoke off while the car stands, so the preview puffs it out itself
        foreach (var ps in smokeParticle())
        {
            ps.StartColor = Data?.ColorSmoke ?? ps.StartColor;
            _smokeDue += ps.EmissionRate * 0.5f * dt;
        }
        int n = (int)_smokeDue;
        if (n <= 0) return;
        _smokeDue -= n;
        foreach (var ps in smokeParticle()) ps.Emit(Math.Max(1, n / 2));
    }

    /// <summary>The garage car's headlights on or off.</summary>
    public static void SwitchLights(bool on)
    {
        var car = Car;
        if (car == null) return;
        foreach (var l in car.FrontLight)
        {
            if (l == null) continue;
            l.Enabled = on;
            if (l.GetComponent<MeshRenderer>()?.Material is { } lens) lens.Emission = on ? l.Color * 0.9f : Color.Black;
        }
    }
}
