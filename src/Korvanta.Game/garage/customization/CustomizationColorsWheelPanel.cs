/*
 * Lets the player restyle the wheels of the car on show, writing each choice into the shared car
 * record and then onto the display car. Opening takes a snapshot of the record's colour, gloss and
 * part indexes, and IsChanged compares the live record with it. Tick copies that result into a
 * static flag, which the car code reads through a delegate set in Built. Save stores the record
 * and leaves. Closing without a save asks first, and a no reloads the record and pushes every
 * wheel part back to the car.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;

namespace Korvanta.Game.Garage.Customization;

/// <summary>
/// The rims-and-tyres page: the rim colour with the colour picker, the rim gloss with a slider, and arrows that step
/// (wrapping round) through the rim models, brake looks and tyre treads. Every change shows at once; stored on save;
/// leaving with anything different from the opening asks, and no puts the stored wheels back.
/// </summary>
public sealed class CustomizationColorsWheelPanel : CustomizationPage
{
    /// <summary>True while this page is open with unsaved changes (the car build then re-applies the wheel parts).</summary>
    public static bool isChangedCustColorPanel;

    public override string Name => "CustomizationColorsWheelPanel";
    public override string Menu => CustomizationWheelPanel.MENU;
    public override int Order => 1;
    public override string TitleKey => "Custom_RimsAndTyres";
    public override string TitleFallback => "Rims and tyres";
    public override int Viewpoint => Views.WHEELS;

    public UIColorPicker? colorPicker;
    public UISlider? reflectionSlider;
    public bool saveClicked;
    /// <summary>
    /// Counts colour edits in this visit; -1 means none yet.
    /// </summary>
    public int changeCounter = -1;
    public Color initCarColor;
    /// <summary>
    /// These are counts of looks, not highest indexes: with 21 rims the index runs from 0 to 20.
    /// </summary>
    public int maxRimType = 21, maxBreakType = 10, maxtTireType = 8;
    /// <summary>
    /// Snapshot of the record's part indexes, taken in OnOpened and read only by IsChanged.
    /// </summary>
    public int orginalRimType, orginalBreakType, orginalTireType;
    public float orginalSmotheness;
    public UILabel? rimLabel, brakeLabel, tireLabel;
    /// <summary>
    /// True while code, not the player, moves the picker, so that colorHasChanged ignores the
    /// report.
    /// </summary>
    [NotCopied] private bool _pointing;

    /// <summary>
    /// The delegate reads a static field, so it keeps working without holding on to this page.
    /// </summary>
    protected override void Built() => CarParametersInitializer.WheelColoursChanged = () => isChangedCustColorPanel;

    protected override void BuildContent(UIStack column)
    {
        colorPicker = Picker(column, "RimColorPicker", 104);
        colorPicker.ColorChanged += _ => colorHasChanged();
        QuickColourRow(column, "RimQuickColour", colorPicker);
        Heading(column, "RimGlossHeading", "Custom_RimGloss", "Rim gloss");
        reflectionSlider = new GameObject("RimGlossSlider", column.GameObject).AddComponent<UISlider>();
        reflectionSlider.Size = new Vector2(0, 36);
        // The range is set before the handler is attached, so setting it cannot write a gloss
        // value into the record.
        reflectionSlider.MinValue = 0; reflectionSlider.MaxValue = 1;
        reflectionSlider.ValueChanged += ReflectionSlider;
        rimLabel = Stepper(column, "Rim", "Custom_Rim", "Rim", PreviousRimButton, NextRimButton);
        brakeLabel = Stepper(column, "Break", "Custom_Brake", "Brakes", PreviousBreakButton, NextBreakButton);
        tireLabel = Stepper(column, "Tire", "Custom_Tread", "Tread", PreviousTireButton, NextTireButton);
    }

    /// <summary>
    /// Builds a row of previous arrow, caption and next arrow, and returns the caption so that
    /// Labels can add the current number to it.
    /// </summary>
    private static UILabel Stepper(UIStack column, string what, string key, string fallback, Action previous, Action next)
    {
        var row = ButtonRow(column, what + "Row", 50);
        var prev = UIFactory.Button(row, "Previous" + what + "Btn", "", new Vector2(56, 50), previous);
        prev.Icon = PageIcons.Arrow(-90); prev.NormalColor = UIStyle.Secondary;
        var label = UIFactory.Label(row, what + "Label", Text(key, fallback), new Vector2(0, 50), UIStyle.BodySize);
        label.Flex = 1; label.PreShaped = true;
        var nxt = UIFactory.Button(row, "Next" + what + "Btn", "", new Vector2(56, 50), next);
        nxt.Icon = PageIcons.Arrow(90); nxt.NormalColor = UIStyle.Secondary;
        return label;
    }

    protected override void OnOpened()
    {
        var d = Data;
        if (d == null) return;
        // Raised at once on opening; the next Tick replaces it with IsChanged(), which is false
        // until something differs.
        isChangedCustColorPanel = true;
        changeCounter = -1;
        saveClicked = false;
        // The snapshot must be read from the record before the player can edit it, because every
        // edit overwrites the record in place.
        initCarColor = d.RimsColor;
        PointPicker();
        changeCounter = -1;
        // Set without notifying, so showing the stored gloss does not run ReflectionSlider and
        // write back to the record.
        reflectionSlider?.SetValueWithoutNotify(d.RimsReflection);
        orginalRimType = d.RimType; orginalBreakType = d.BreakType; orginalTireType = d.TireTextuerType;
        orginalSmotheness = d.RimsReflection;
        Labels();
    }

    private void PointPicker()
    {
        if (colorPicker == null || Data is not { } d) return;
        _pointing = true;
        // The finally clears the guard even if the picker throws; left set, it would make the page
        // ignore every later colour choice.
        try { colorPicker.Color = d.RimsColor; }
        finally { _pointing = false; }
    }

    private void Labels()
    {
        if (Data is not { } d) return;
        // The record's indexes start at 0 and the captions at 1, so rim index 20 reads as 21.
        if (rimLabel != null) rimLabel.Text = $"{Text("Custom_Rim", "Rim")} {d.RimType + 1}";
        if (brakeLabel != null) brakeLabel.Text = $"{Text("Custom_Brake", "Brakes")} {d.BreakType + 1}";
        if (tireLabel != null) tireLabel.Text = $"{Text("Custom_Tread", "Tread")} {d.TireTextuerType + 1}";
    }

    public void colorHasChanged()
    {
        if (_pointing || colorPicker == null || Data is not { } d) return;
        // Lifts the -1 start to 0 before adding, so the first edit gives 1 and the second 2.
        changeCounter = Math.Max(changeCounter, 0) + 1;
        d.RimsColor = colorPicker.Color;
        Car?.SetRimColor(d.RimsColor);
    }

    public void ReflectionSlider(float v)
    {
        if (Data is not { } d) return;
        d.RimsReflection = v;
        Car?.setRimRefliction(v);
    }

    /// <summary>
    /// Steps forward and wraps: with max 21, 20 gives 0. Adding max before the second remainder
    /// keeps a negative index in range, so -5 becomes -4, then 17. A max of zero or less gives 0.
    /// </summary>
    public static int Next(int value, int max) => max <= 0 ? 0 : ((value + 1) % max + max) % max;
    public static int Previous(int value, int max)
    {
        if (max <= 0) return 0;
        value -= 1;
        // Stepping back from 0 wraps to the last index, 20 when max is 21. An index beyond the
        // range is folded by the remainder below: 25 becomes 24, then 3.
        if (value < 0) value = max - 1;
        return Math.Abs(value % max);
    }

    /// <summary>
    /// All six step methods work alike: the record takes the wrapped index first, then the car is
    /// given the record's value, and Labels redraws the numbers. With no car on show the record
    /// still changes.
    /// </summary>
    public void NextRimButton() { if (Data is { } d) { d.RimType = Next(d.RimType, maxRimType); Car?.SetRimType(d.RimType); Labels(); } }
    public void PreviousRimButton() { if (Data is { } d) { d.RimType = Previous(d.RimType, maxRimType); Car?.SetRimType(d.RimType); Labels(); } }
    public void NextBreakButton() { if (Data is { } d) { d.BreakType = Next(d.BreakType, maxBreakType); Car?.SetbreakType(d.BreakType); Labels(); } }
    public void PreviousBreakButton() { if (Data is { } d) { d.BreakType = Previous(d.BreakType, maxBreakType); Car?.SetbreakType(d.BreakType); Labels(); } }
    public void NextTireButton() { if (Data is { } d) { d.TireTextuerType = Next(d.TireTextuerType, maxtTireType); Car?.SetTireType(d.TireTextuerType); Labels(); } }
    public void PreviousTireButton() { if (Data is { } d) { d.TireTextuerType = Previous(d.TireTextuerType, maxtTireType); Car?.SetTireType(d.TireTextuerType); Labels(); } }

    /// <summary>Anything differs from the opening: the rim colour (a single tap counts), gloss, rim, brakes or tread.</summary>
    public bool IsChanged() => Data is { } d &&
        (d.RimsColor != initCarColor || d.RimType != orginalRimType || d.BreakType != orginalBreakType || d.TireTextuerType != orginalTireType || d.RimsReflection != orginalSmotheness);

    /// <summary>
    /// Runs only while the page is open, so the flag cleared in OnClosed is not raised again
    /// afterwards.
    /// </summary>
    public override void Tick(float dt) => isChangedCustColorPanel = IsChanged();

    public override void Save()
    {
        Data?.SaveWheelColorCustomization();
        // Must be set before Leave. The snapshot is not renewed by a save, so IsChanged can still
        // be true and only this flag keeps OnClosed from asking.
        saveClicked = true;
        Leave();
    }

    protected override void OnClosed()
    {
        isChangedCustColorPanel = false;
        if (IsChanged() && !saveClicked)
            Ask("Confirmation_SaveInterialeDialog", "Do you want to keep this changes?", () => Data?.SaveWheelColorCustomization(), () =>
            {
                // The answer may come after the page has closed, so the record is fetched again
                // here rather than captured.
                if (Data is not { } d) return;
                // Reset the record first: the calls below read the stored values back out of it.
                d.ResetWheelCustomization();
                Car?.SetTireType(d.TireTextuerType);
                Car?.SetRimColor(d.RimsColor);
                Car?.SetRimType(d.RimType);
                Car?.setRimRefliction(d.RimsReflection);
                Car?.SetbreakType(d.BreakType);
                // the geometry reloaded with the parts: the car shows the stored geometry too
                Car?.SetWheels();
            });
        changeCounter = -1;
    }
}
