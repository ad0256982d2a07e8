using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.UI;

namespace Korvanta.Game.Garage.Customization;

/// <summary>
/// The number-plate page: the four fields of the plates (Arabic number and letters, Latin number and letters), on the
/// front and the rear plate at once. The fields start empty with the current plate shown greyed in them; typing into
/// a field replaces that plate field. Leaving with every field empty changes nothing; otherwise a changed plate is
/// asked about. While the page is open the car wears its own front bumper so the plate can be seen.
/// </summary>
public sealed class WritePlateTextPanel : CustomizationPage
{
    /// <summary>Characters one plate field shows.</summary>
    public const int MAX_FIELD = 4;

    public override string Name => "WritePlateTextPanel";
    public override string TitleKey => "Custom_Plates";
    public override string TitleFallback => "Number plates";
    public override int Viewpoint => Views.PLATE;

    public UIInputField? InputText0, InputText1, InputText2, InputText3;
    public string originalText0 = "", originalText1 = "", originalText2 = "", originalText3 = "";
    public bool saveClicked;
    [NotCopied] private int _frontBumperBefore;

    private UIInputField?[] Fields => new[] { InputText0, InputText1, InputText2, InputText3 };

    protected override void BuildContent(UIStack column)
    {
        Heading(column, "PlateArabicHeading", "Custom_PlateArabic", "Arabic number and letters");
        var top = ButtonRow(column, "PlateTopRow", 52);
        InputText1 = Field(top, "InputText1", 1);
        InputText0 = Field(top, "InputText0", 0);
        Heading(column, "PlateLatinHeading", "Custom_PlateLatin", "Latin number and letters");
        var bottom = ButtonRow(column, "PlateBottomRow", 52);
        InputText3 = Field(bottom, "InputText3", 3);
        InputText2 = Field(bottom, "InputText2", 2);
    }

    private UIInputField Field(UIStack row, string name, int n)
    {
        var f = new GameObject(name, row.GameObject).AddComponent<UIInputField>();
        f.Size = new Vector2(0, 52);
        f.Flex = 1;
        f.CharacterLimit = MAX_FIELD;
        f.ValueChanged += t => OnTextChanged(n, t);
        return f;
    }

    protected override void OnOpened()
    {
        var d = Data;
        if (d == null) return;
        originalText0 = d.TextPlate0; originalText1 = d.TextPlate1; originalText2 = d.TextPlate2; originalText3 = d.TextPlate3;
        saveClicked = false;
        var current = new[] { d.TextPlate0, d.TextPlate1, d.TextPlate2, d.TextPlate3 };
        var fields = Fields;
        for (int i = 0; i < 4; i++)
        {
            if (fields[i] is not { } f) continue;
            // emptied without reporting it: clearing the fields must not blank the plates
            f.SetTextWithoutNotify("");
            f.Placeholder = current[i];
        }
        _frontBumperBefore = d.FrontBumber;
        if (d.FrontBumber == 1) d.FrontBumber = 0;
        Car?.SetFrontBumber(0);
    }

    public void OnText0Changed(string t) => OnTextChanged(0, t);
    public void OnText1Changed(string t) => OnTextChanged(1, t);
    public void OnText2Changed(string t) => OnTextChanged(2, t);
    public void OnText3Changed(string t) => OnTextChanged(3, t);

    private void OnTextChanged(int field, string text)
    {
        if (Data is not { } d) return;
        text ??= "";
        if (text.Length > MAX_FIELD) text = text[..MAX_FIELD];
        switch (field)
        {
            case 0: d.TextPlate0 = text; Car?.SetFrontPlateText0(text); break;
            case 1: d.TextPlate1 = text; Car?.SetFrontPlateText1(text); break;
            case 2: d.TextPlate2 = text; Car?.SetFrontPlateText2(text); break;
            default: d.TextPlate3 = text; Car?.SetFrontPlateText3(text); break;
        }
    }

    public bool AllFieldsEmpty => Fields.All(f => f == null || f.Text.Length == 0);

    public bool IsChanged => Data is { } d &&
        (d.TextPlate0 != originalText0 || d.TextPlate1 != originalText1 || d.TextPlate2 != originalText2 || d.TextPlate3 != originalText3);

    public void SaveText() => Save();

    public override void Save()
    {
        saveClicked = true;
        Data?.SavePlateText();
        Leave();
    }

    protected override void OnClosed()
    {
        var d = Data;
        if (d == null) return;
        // the car wears the bumper it had before the page opened
        d.FrontBumber = _frontBumperBefore;
        Car?.SetFrontBumber(d.FrontBumber);
        if (saveClicked) return;
        if (AllFieldsEmpty)
        {
            d.ResetPlateText();
            DrawPlates();
            return;
        }
        if (!IsChanged) return;
        Ask("Confirmation_SaveTextDialog", "Do you want to keep this text?", () => Data?.SavePlateText(), () => { Data?.ResetPlateText(); DrawPlates(); });
    }

    private static void DrawPlates()
    {
        if (Data is not { } d || Car is not { } car) return;
        car.SetFrontPlateText(d.TextPlate0, d.TextPlate1, d.TextPlate2, d.TextPlate3);
        car.SetBackPlateText(d.TextPlate0, d.TextPlate1, d.TextPlate2, d.TextPlate3);
    }
}
