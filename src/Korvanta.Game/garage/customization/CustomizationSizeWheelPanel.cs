/*
 * Edits wheel geometry per axle through five sliders, writing each move to the shared car record
 * and to the display car. Opening copies the record into OrginalValues, fits the slider ranges to
 * the car, then shows the front axle's values with both axles selected. The chosen axle, held in
 * wheelsType, decides which half of the record a slider handler writes. Showing values goes
 * through Put, which bypasses those handlers, so only a slider move or a step button edits
 * anything. Closing compares the record with the copy and, unless it was saved, asks whether to
 * keep the changes.
 */
using System.Globalization;
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;

namespace Korvanta.Game.Garage.Customization;

/// <summary>The wheel-size page's five sliders.</summary>
public sealed class Sliders
{
    public UISlider? sizeWheel, sizeTire, widthWheel, trackWidth, camberWheel;
    public IEnumerable<UISlider?> All => new[] { sizeWheel, sizeTire, widthWheel, trackWidth, camberWheel };
}

/// <summary>The wheel geometry of the record when the size page opened, front (F) and rear (B).</summary>
public sealed class OrginalValues
{
    /// <summary>
    /// Tyre size is a whole number, unlike the other four measures, and is kept as an int as in the
    /// record.
    /// </summary>
    public float orginalSizeWheelF; public int orginalSizeTireF; public float orginalWidthWheelF, orginalTrackWidthF, orginalCamberWheelF;
    public float orginalSizeWheelB; public int orginalSizeTireB; public float orginalWidthWheelB, orginalTrackWidthB, orginalCamberWheelB;

    /// <summary>
    /// Copies plain numbers out of the record, signs included, so later edits to the record leave
    /// the snapshot untouched.
    /// </summary>
    public static OrginalValues Of(CarData d) => new()
    {
        orginalSizeWheelF = d.SizeWheelF, orginalSizeTireF = d.SizeTireF, orginalWidthWheelF = d.WheelWidthF, orginalTrackWidthF = d.TrackWidthF, orginalCamberWheelF = d.WheelCamperF,
        orginalSizeWheelB = d.SizeWheelB, orginalSizeTireB = d.SizeTireB, orginalWidthWheelB = d.WheelWidthB, orginalTrackWidthB = d.TrackWidthB, orginalCamberWheelB = d.WheelCamperB,
    };

    /// <summary>Whether the record still holds these values (compared as stored, so no sign or rounding makes a change of nothing).</summary>
    public bool Same(CarData d) =>
        d.SizeWheelF == orginalSizeWheelF && d.SizeTireF == orginalSizeTireF && d.WheelWidthF == orginalWidthWheelF && d.TrackWidthF == orginalTrackWidthF && d.WheelCamperF == orginalCamberWheelF &&
        d.SizeWheelB == orginalSizeWheelB && d.SizeTireB == orginalSizeTireB && d.WheelWidthB == orginalWidthWheelB && d.TrackWidthB == orginalTrackWidthB && d.WheelCamperB == orginalCamberWheelB;
}

/// <summary>Holder of the two wheel pages' shared names.</summary>
public static class CustomizationWheelPanel
{
    public const string MENU = "Wheels";
}

/// <summary>
/// The wheel-size page: wheel size, tyre profile, wheel width, track and camber, for the front axle, the rear axle
/// or both. The sliders show the chosen axle's values (choosing an axle changes nothing on the car); moving a slider
/// changes the record and the car at once. Stored on save; leaving with other values than at opening asks.
/// </summary>
public sealed class CustomizationSizeWheelPanel : CustomizationPage
{
    public const int FRONT = 0, REAR = 1, ALL = 2;

    public override string Name => "CustomizationSizeWheelPanel";
    public override string Menu => CustomizationWheelPanel.MENU;
    public override int Order => 0;
    public override string TitleKey => "Custom_WheelSize";
    public override string TitleFallback => "Wheel size";
    public override int Viewpoint => Views.WHEELS;

    public readonly Sliders sliders = new();
    /// <summary>
    /// Holds zeros until the first opening with a record; each such opening replaces it.
    /// </summary>
    public OrginalValues OrginalValues = new();
    public bool saveClicked;
    /// <summary>
    /// The axle that slider moves write to: FRONT, REAR or ALL for both.
    /// </summary>
    public int wheelsType = ALL;
    /// <summary>
    /// While true, slider reports refresh the readout but do not reach the record or the car.
    /// </summary>
    public bool ignoreValueChanges;
    public UIButton? frontButton, backButton, allButton;
    /// <summary>
    /// Finds the number label beside each slider; filled by SliderRow and read by ShowValue.
    /// </summary>
    [NotCopied] private readonly Dictionary<UISlider, UILabel> _values = new();

    protected override void BuildContent(UIStack column)
    {
        column.Spacing = 6;
        var axles = ButtonRow(column, "AxleRow", 50);
        frontButton = RowButton(axles, "FrontWheelsBtn", "Custom_AxleFront", "Front", FrontWheelsButton);
        backButton = RowButton(axles, "BackWheelsBtn", "Custom_AxleRear", "Rear", BackWheelsButton);
        allButton = RowButton(axles, "AllWheelsBtn", "Custom_AxleBoth", "Both", AllWheelsButton);
        sliders.sizeWheel = SliderRow(column, "SizeWheelSlider", "Custom_WheelSizeSlider", "Wheel size", SetSizeWheelSlider);
        sliders.sizeTire = SliderRow(column, "SizeTireSlider", "Custom_TyreSize", "Tyre profile", v => SetSizeTireSlider(v));
        // Can be set after the row is built because StepOf and ShowValue look at it each time they
        // run.
        sliders.sizeTire.WholeNumbers = true;
        sliders.widthWheel = SliderRow(column, "WidthWheelSlider", "Custom_WheelWidth", "Wheel width", SetWheelWidthSlider);
        sliders.trackWidth = SliderRow(column, "TrackWidthSlider", "Custom_Track", "Track", SetTrackWidthSlider);
        sliders.camberWheel = SliderRow(column, "CamberSlider", "Custom_Camber", "Camber", SetcamberWheelSlider);
    }

    /// <summary>
    /// Builds a heading row with caption, minus, value and plus, and the slider beneath it. The
    /// step buttons assign the slider's Value, so a press takes the same route as a drag:
    /// ValueChanged, then the given handler, then the readout.
    /// </summary>
    private UISlider SliderRow(UIStack column, string name, string key, string fallback, Action<float> changed)
    {
        var head = UIFactory.Row(column, name + "Head", 28);
        var l = UIFactory.Label(head, name + "Label", Text(key, fallback), new Vector2(0, 28), UIStyle.SmallSize, TextAlign.Left);
        l.Flex = 1; l.PreShaped = true; l.Color = UIStyle.TextMuted;
        var s = new GameObject(name, column.GameObject).AddComponent<UISlider>();
        // fine steps beside the value, a twentieth of the slider's range each
        Step(head, name + "Minus", PageIcons.Plus(false), () => s.Value -= StepOf(s));
        var value = UIFactory.Label(head, name + "Value", "", new Vector2(70, 28), UIStyle.SmallSize);
        Step(head, name + "Plus", PageIcons.Plus(true), () => s.Value += StepOf(s));
        s.Size = new Vector2(0, 36);
        // The readout is refreshed even when the edit is ignored, so the number shown keeps
        // matching the slider.
        s.ValueChanged += v => { if (!ignoreValueChanges) changed(v); ShowValue(s); };
        _values[s] = value;
        return s;
    }

    /// <summary>
    /// A whole-number slider steps by 5 whatever its range. Others step by a twentieth of it: a
    /// range of 0.2 to 0.6 gives 0.02. The range is read at each press, since OnOpened sets it anew
    /// for the car.
    /// </summary>
    private static float StepOf(UISlider s) => s.WholeNumbers ? 5 : (s.MaxValue - s.MinValue) / 20f;

    private static void Step(UIStack row, string name, Korvanta.Engine.Rendering.Texture2D icon, Action step)
    {
        var b = UIFactory.Button(row, name, "", new Vector2(40, 28), step);
        b.Icon = icon; b.NormalColor = UIStyle.Secondary; b.HoverColor = UIStyle.SecondaryHover;
    }

    private void ShowValue(UISlider s)
    {
        // The invariant culture keeps a point as the decimal sign in every language, so 0.456
        // reads as 0.46.
        if (_values.TryGetValue(s, out var l)) l.Text = s.WholeNumbers ? ((int)s.Value).ToString(CultureInfo.InvariantCulture) : s.Value.ToString("0.00", CultureInfo.InvariantCulture);
    }

    protected override void OnOpened()
    {
        var d = Data;
        if (d == null) return;
        wheelsType = ALL;
        saveClicked = false;
        // Taken before any slider is touched, so it holds the record exactly as it was at opening.
        OrginalValues = OrginalValues.Of(d);
        // Without car properties the default limits of SlidersWheelsValues are used.
        var r = Props?.sliderWheelValuesIns ?? new SlidersWheelsValues();
        // A new range can leave a slider's old value outside it. The guard keeps any report of
        // that from being written to both axles, since wheelsType is already ALL.
        ignoreValueChanges = true;
        try
        {
            Range(sliders.sizeWheel, r.wheelSizeMinValue, r.wheelSizeMaxValue);
            Range(sliders.sizeTire, r.tireSizeMinValue, r.tireSizeMaxValue);
            Range(sliders.widthWheel, r.wheelWidthMinValue, r.wheelWidthMaxValue);
            Range(sliders.trackWidth, r.trackWheelMinValue, r.trackWheelMaxValue);
            Range(sliders.camberWheel, r.camberMinValue, r.camberMaxValue);
        }
        finally { ignoreValueChanges = false; }
        // the sliders show this car's front values (never those of a car shown before)
        ShowAxle(FRONT);
        // Both axles are selected although the sliders show front values. With front 0.40 and rear
        // 0.45, moving the size slider to 0.42 sets both to 0.42, while measures not touched keep
        // their separate values.
        Highlight(new[] { frontButton, backButton, allButton }, allButton);
    }

    private static void Range(UISlider? s, float min, float max)
    {
        if (s == null) return;
        s.MinValue = min; s.MaxValue = max;
    }

    /// <summary>Puts the sliders to an axle's values without changing the car (a value outside a slider's range only shows at the bound).</summary>
    private void ShowAxle(int axle)
    {
        if (Data is not { } d) return;
        // Anything but REAR shows the front values, so ALL would too.
        bool front = axle != REAR;
        Put(sliders.sizeWheel, front ? d.SizeWheelF : d.SizeWheelB);
        Put(sliders.sizeTire, front ? d.SizeTireF : d.SizeTireB);
        // Width and track can be stored with a negative sign, so their size alone is shown: -0.2
        // appears as 0.20. The record keeps its sign until the slider is moved. Camber below is
        // passed with its sign.
        Put(sliders.widthWheel, MathF.Abs(front ? d.WheelWidthF : d.WheelWidthB));
        Put(sliders.trackWidth, MathF.Abs(front ? d.TrackWidthF : d.TrackWidthB));
        Put(sliders.camberWheel, front ? d.WheelCamperF : d.WheelCamperB);
    }

    private void Put(UISlider? s, float v)
    {
        if (s == null) return;
        s.SetValueWithoutNotify(v);
        // The silent set raises no ValueChanged, so the readout has to be refreshed by hand.
        ShowValue(s);
    }

    /// <summary>
    /// The axle is switched before its values are shown; the record does not change, because
    /// ShowAxle sets the sliders silently.
    /// </summary>
    public void FrontWheelsButton() { wheelsType = FRONT; ShowAxle(FRONT); Highlight(new[] { frontButton, backButton, allButton }, frontButton); }
    public void BackWheelsButton() { wheelsType = REAR; ShowAxle(REAR); Highlight(new[] { frontButton, backButton, allButton }, backButton); }
    /// <summary>
    /// Leaves the sliders where they are: coming from the rear axle they still show rear values,
    /// and the next move of a slider writes its value to both axles.
    /// </summary>
    public void AllWheelsButton() { wheelsType = ALL; Highlight(new[] { frontButton, backButton, allButton }, allButton); }

    /// <summary>
    /// ALL satisfies both this and Rear, so a handler then runs both of its branches.
    /// </summary>
    private bool Front => wheelsType != REAR;
    private bool Rear => wheelsType != FRONT;

    /// <summary>
    /// Pattern shared by the five handlers: do nothing without a record, then for each selected
    /// axle update the record and the car together. If no car is on show, only the record changes.
    /// </summary>
    public void SetSizeWheelSlider(float v)
    {
        if (Data is not { } d) return;
        if (Front) { d.SizeWheelF = v; Car?.SetSizeWheelFront(v); }
        if (Rear) { d.SizeWheelB = v; Car?.SetSizeWheelBack(v); }
    }

    public void SetSizeTireSlider(float value)
    {
        if (Data is not { } d) return;
        // Rounds to the nearest whole size before the cast, which alone would cut 44.9 to 44.
        // Exact halves go to the even number: 42.5 gives 42 and 43.5 gives 44.
        int v = (int)MathF.Round(value);
        if (Front) { d.SizeTireF = v; Car?.SetSizeTireFront(v); }
        if (Rear) { d.SizeTireB = v; Car?.SetSizeTireBack(v); }
    }

    public void SetWheelWidthSlider(float v)
    {
        if (Data is not { } d) return;
        if (Front) { d.WheelWidthF = v; Car?.SetWidthWheelFront(v); }
        if (Rear) { d.WheelWidthB = v; Car?.SetWidthWheelBack(v); }
    }

    public void SetTrackWidthSlider(float v)
    {
        if (Data is not { } d) return;
        if (Front) { d.TrackWidthF = v; Car?.SetWidthTrackWheelFront(v); }
        if (Rear) { d.TrackWidthB = v; Car?.SetWidthTrackWheelBack(v); }
    }

    public void SetcamberWheelSlider(float v)
    {
        if (Data is not { } d) return;
        if (Front) { d.WheelCamperF = v; Car?.SetCamberFront(v); }
        if (Rear) { d.WheelCamperB = v; Car?.SetCamberBack(v); }
        // a resting car would not show the new camber until it woke
        if (Car?.carController is { } c) c.IsSleeping = false;
    }

    /// <summary>
    /// False without a record, so closing then asks nothing. Moving a slider away and back to the
    /// exact stored value also counts as no change.
    /// </summary>
    public bool IsChanged => Data is { } d && !OrginalValues.Same(d);

    public override void Save()
    {
        Data?.SaveWheelCustomization();
        // Set before Leave so that OnClosed sees it; the snapshot still holds the opening values,
        // and IsChanged alone would bring up the question after a save.
        saveClicked = true;
        Leave();
    }

    protected override void OnClosed()
    {
        if (saveClicked || !IsChanged) return;
        Ask("Confirmation_SaveInterialeDialog", "Do you want to keep this changes?", () => Data?.SaveWheelCustomization(), () =>
        {
            // The record goes back to its stored geometry first, and only then is the car told to
            // set its wheels. Ask also takes this path at once when there is no dialog panel.
            Data?.ResetWheelCustomization();
            Car?.SetWheels();
        });
    }
}
