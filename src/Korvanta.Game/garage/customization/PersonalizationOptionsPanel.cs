/*
 * Builds a menu of buttons that each open another customization page by name. BuildContent creates
 * the buttons once through Option, and OnOpened then matches them to the current car through Show.
 * Nothing is edited or stored here, so Save and OnClosed are empty and the save button is turned
 * off.
 */
using Korvanta.Engine;
using Korvanta.Engine.UI;

namespace Korvanta.Game.Garage.Customization;

/// <summary>
/// The personalisation list: the interior, the wheels, the bumpers, the number plates and the window texts, each
/// offered only when the current car has it (the plates show for every car and answer only on cars that have plates).
/// </summary>
public sealed class PersonalizationOptionsPanel : CustomizationPage
{
    public override string Name => "PersonalizationOptionsPanel";
    public override string Menu => "Customize";
    public override int Order => 2;
    public override string TitleKey => "Custom_Personalize";
    public override string TitleFallback => "Personalize";
    protected override bool HasSave => false;

    public UIButton? interialButton, wheelsButton, wheelColoursButton, BumberButton, WritePlateButton, writeTextButton;

    protected override void BuildContent(UIStack column)
    {
        interialButton = Option(column, "InterialOptionBtn", "InteriorButton", "Interior", "InterialPanel");
        wheelsButton = Option(column, "WheelsOptionBtn", "WheelsButton", "Wheels", "CustomizationSizeWheelPanel");
        wheelColoursButton = Option(column, "WheelColoursOptionBtn", "Custom_RimsAndTyres", "Rims and tyres", "CustomizationColorsWheelPanel");
        BumberButton = Option(column, "BumberOptionBtn", "BumpersButton", "Bumpers", "BumbersCustomizePanel");
        WritePlateButton = Option(column, "PlateOptionBtn", "Custom_Plates", "Number plates", "WritePlateTextPanel");
        writeTextButton = Option(column, "TextOptionBtn", "Custom_WindowTexts", "Window texts", "writeTextPanel");
    }

    /// <summary>
    /// The page string is handed to Garage.Open when the button is pressed, so it has to equal the
    /// Name of the target page, as "WritePlateTextPanel" does.
    /// </summary>
    private UIButton Option(UIStack column, string name, string key, string fallback, string page)
    {
        var b = Choice(column, name, key, fallback, () => Garage?.Open(page), 60);
        b.FontSize = UIStyle.BodySize;
        return b;
    }

    protected override void OnOpened()
    {
        // With no Props each test below falls back to false: interior, wheel and bumper buttons
        // are hidden, and the plate button stays visible but cannot be pressed.
        var p = Props;
        Show(interialButton, p?.hasInterial ?? false, p?.hasInterial ?? false);
        Show(wheelsButton, p?.hasWheelCustomization ?? false, p?.hasWheelCustomization ?? false);
        Show(wheelColoursButton, p?.hasWheelCustomization ?? false, p?.hasWheelCustomization ?? false);
        // One bumper is enough, so a car with only a rear bumper still gets this button.
        Show(BumberButton, (p?.hasFrontBumber ?? false) || (p?.hasBackBumber ?? false), true);
        Show(WritePlateButton, true, p?.hasPlate ?? false);
    }

    private static void Show(UIButton? b, bool visible, bool interactable)
    {
        if (b == null) return;
        b.GameObject.SetActive(visible);
        b.Interactable = interactable;
    }

    protected override void OnClosed() { }
    public override void Save() { }
}
