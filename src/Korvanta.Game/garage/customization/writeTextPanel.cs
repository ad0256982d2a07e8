/*
 * Edits the two window texts and their colours directly in Data and on the car, so leaving must
 * either keep or undo them. BuildContent wires the fields and the picker to handlers that write
 * each change through. OnOpened records the starting texts and colours, which IsChanged later
 * compares with Data. Both texts share one picker, and isFrontTextCurrent decides which of them it
 * colours. Save stores and leaves; OnClosed asks about unsaved changes and restores Data and the
 * car if they are refused.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Text;
using Korvanta.Engine.UI;

namespace Korvanta.Game.Garage.Customization;

/// <summary>
/// The window-text page: a text for the top of the windscreen and one for the rear window, each in its own colour.
/// Each keystroke shows on the glass at once (Arabic joined and ordered for display); the previews show the texts as
/// the glass does. Stored on save; leaving with a changed text or colour asks whether to keep it.
/// </summary>
public sealed class writeTextPanel : CustomizationPage
{
    /// <summary>Characters the glass shows in one line.</summary>
    public const int MAX_TEXT = 22;

    public override string Name => "writeTextPanel";
    public override string TitleKey => "Custom_WindowTexts";
    public override string TitleFallback => "Window texts";
    public override int Viewpoint => Views.FRONT;

    public UIInputField? InputFrontText, InputBackText;
    public UILabel? arabicTextFront, arabicTextBack;
    public UIColorPicker? colorPicker;
    /// <summary>
    /// Picks the text that the picker reads and writes; change it together with a PointPicker call,
    /// or the picker keeps showing the other text's colour.
    /// </summary>
    public bool isFrontTextCurrent = true;
    public string originalFront = "", originalBack = "";
    /// <summary>
    /// Counts picker changes; -1 means none since the page was opened, saved or closed.
    /// </summary>
    public int changeCounter = -1;
    public bool saveClicked;
    public string temp = "";
    /// <summary>
    /// True while PointPicker sets the picker from code, so that colorHasChanged does not take it
    /// for a choice by the player.
    /// </summary>
    [NotCopied] private bool _pointing;
    [NotCopied] private Color _openedFront, _openedBack;

    protected override void BuildContent(UIStack column)
    {
        Heading(column, "FrontTextHeading", "Custom_FrontText", "Windscreen");
        InputFrontText = Field(column, "InputFrontText");
        InputFrontText.ValueChanged += OnFrontTextChanged;
        arabicTextFront = Preview(column, "FrontTextPreview");
        Heading(column, "BackTextHeading", "Custom_BackText", "Rear window");
        InputBackText = Field(column, "InputBackText");
        InputBackText.ValueChanged += OnBackTextChanged;
        arabicTextBack = Preview(column, "BackTextPreview");
        colorPicker = Picker(column, "TextColorPicker", 104);
        colorPicker.ColorChanged += _ => colorHasChanged();
        QuickColourRow(column, "TextQuickColour", colorPicker);
    }

    private static UIInputField Field(UIStack column, string name)
    {
        var f = new GameObject(name, column.GameObject).AddComponent<UIInputField>();
        f.Size = new Vector2(0, 50);
        f.CharacterLimit = MAX_TEXT;
        f.Placeholder = Text("Custom_TypeHere", "Type here");
        return f;
    }

    private static UILabel Preview(UIStack column, string name)
    {
        var l = UIFactory.Label(column, name, "", new Vector2(0, 30), UIStyle.BodySize);
        // Previews assigns text that has already been through Shaped, so the label is told it
        // comes pre-shaped.
        l.PreShaped = true; l.Bold = true;
        return l;
    }

    protected override void OnOpened()
    {
        var d = Data;
        if (d == null) return;
        // Both calculations run before the reads below, so the recorded starting values are the
        // ones they leave in Data.
        d.calculateText();
        d.CaclculateColorTexts();
        originalFront = d.TextFront;
        originalBack = d.TextBack;
        _openedFront = d.ColorTextFront;
        _openedBack = d.ColorTextBack;
        saveClicked = false;
        // Filled without notifying, so opening the page does not run the text handlers and write
        // the same text back to Data and the car.
        InputFrontText?.SetTextWithoutNotify(d.TextFront);
        InputBackText?.SetTextWithoutNotify(d.TextBack);
        isFrontTextCurrent = true;
        changeCounter = -1;
        PointPicker();
        Previews();
    }

    /// <summary>The texts as the glass shows them: joined and ordered for display, diacritics kept, Western digits.</summary>
    public static string Shaped(string text)
    {
        // A failure in shaping is logged and the plain text returned, so an odd input cannot break
        // the page; null becomes an empty text.
        try { return ArabicShaper.Shape(text ?? "", keepDiacritics: true, easternDigits: false); }
        catch (Exception e) { Log.Error($"window text could not be shaped: {e.Message}"); return text ?? ""; }
    }

    private void Previews()
    {
        if (Data is not { } d) return;
        if (arabicTextFront != null) { arabicTextFront.Text = Shaped(d.TextFront); arabicTextFront.Color = d.ColorTextFront; }
        if (arabicTextBack != null) { arabicTextBack.Text = Shaped(d.TextBack); arabicTextBack.Color = d.ColorTextBack; }
    }

    /// <summary>
    /// The isFrontTextCurrent tests make a focused field switch sides once rather than on each
    /// tick, which would keep requesting the viewpoint and resetting the picker.
    /// </summary>
    public override void Tick(float dt)
    {
        // a touch on a field chooses which text the picker colours
        if (InputFrontText is { IsFocused: true } && !isFrontTextCurrent) OnMouseDownOnFrontInputField();
        else if (InputBackText is { IsFocused: true } && isFrontTextCurrent) OnMouseDownOnBackInputField();
        // Refreshed here because colorHasChanged updates Data and the car but not the preview
        // labels.
        Previews();
    }

    public void OnMouseDownOnFrontInputField() { isFrontTextCurrent = true; RequestViewpoint(Views.FRONT); PointPicker(); }
    public void OnMouseDownOnBackInputField() { isFrontTextCurrent = false; RequestViewpoint(Views.BACK); PointPicker(); }

    private void PointPicker()
    {
        if (colorPicker == null || Data is not { } d) return;
        _pointing = true;
        // The finally clears the flag even if the assignment throws; left set, it would make
        // colorHasChanged ignore the player's later choices.
        try { colorPicker.Color = isFrontTextCurrent ? d.ColorTextFront : d.ColorTextBack; }
        finally { _pointing = false; }
    }

    public void OnFrontTextChanged(string text)
    {
        if (Data is not { } d) return;
        temp = Limit(text);
        d.TextFront = temp;
        Car?.setFrontText(temp);
        Previews();
    }

    public void OnBackTextChanged(string text)
    {
        if (Data is not { } d) return;
        temp = Limit(text);
        d.TextBack = temp;
        Car?.setBackText(temp);
        Previews();
    }

    /// <summary>
    /// Cuts again what CharacterLimit already limits, since the public handlers can be called with
    /// any string: 25 characters become the first 22, and null becomes an empty text.
    /// </summary>
    private static string Limit(string? text) => string.IsNullOrEmpty(text) ? "" : text.Length > MAX_TEXT ? text[..MAX_TEXT] : text;

    public void colorHasChanged()
    {
        if (_pointing || colorPicker == null || Data is not { } d) return;
        // Max lifts the -1 start to 0 first, so the first change gives 1 and the second 2.
        changeCounter = Math.Max(changeCounter, 0) + 1;
        var c = colorPicker.Color;
        if (isFrontTextCurrent) { d.ColorTextFront = c; Car?.SetColorFrontText(c); }
        else { d.ColorTextBack = c; Car?.SetColorBackText(c); }
    }

    /// <summary>A text differs from the stored one, or a colour does.</summary>
    public bool IsChanged => Data is { } d &&
        (d.TextFront != originalFront || d.TextBack != originalBack || d.ColorTextFront != _openedFront || d.ColorTextBack != _openedBack);

    public void SaveText() => Save();

    public override void Save()
    {
        // Set before Leave so that OnClosed sees it and does not ask about texts that were just
        // saved.
        saveClicked = true;
        changeCounter = -1;
        Data?.SaveText();
        Leave();
    }

    protected override void OnClosed()
    {
        // Compares values, not edits: a text typed and then restored by hand raises no question.
        if (IsChanged && !saveClicked)
            Ask("Confirmation_SaveTextDialog", "Do you want to keep this text?", () => Data?.SaveText(), () =>
            {
                if (Data is not { } d) return;
                // ResetTexts has to come first, because the four calls after it copy the values
                // from Data back onto the car, which still shows the refused edits.
                d.ResetTexts();
                Car?.setFrontText(d.TextFront);
                Car?.setBackText(d.TextBack);
                Car?.SetColorFrontText(d.ColorTextFront);
                Car?.SetColorBackText(d.ColorTextBack);
            });
        changeCounter = -1;
    }
}
