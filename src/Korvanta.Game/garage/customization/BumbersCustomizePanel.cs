using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Garage.Customization;

/// <summary>
/// The bumper page: fit or take off the extra bumper at the front and at the back (value 1 shows the fitted extra
/// bumper, value 0 the car's own). The captions say what a press will do. Saving keeps the page open; leaving with
/// bumpers different from the last stored ones asks whether to keep them.
/// </summary>
public sealed class BumbersCustomizePanel : CustomizationPage
{
    public override string Name => "BumbersCustomizePanel";
    public override string TitleKey => "BumpersButton";
    public override string TitleFallback => "Bumpers";
    public override int Viewpoint => Views.FRONT;

    public UIButton? frontBumberbutton, backBumberbutton;
    /// <summary>True while that end shows its fitted extra bumper (value 1).</summary>
    public bool forntBumber, backBumber;
    /// <summary>The bumpers as last stored (at opening, then at each save).</summary>
    public int orgialFronBumber, orgialBackBumber;
    public bool saveClicked;

    protected override void BuildContent(UIStack column)
    {
        frontBumberbutton = Choice(column, "FrontBumberBtn", "AddFrontBumberTittle", "Add Front Bumber", FrontBumberButton, 64);
        backBumberbutton = Choice(column, "BackBumberBtn", "AddBackBumberTittle", "Add Reare Bumber", BackBumberButton, 64);
    }

    protected override void OnOpened()
    {
        var d = Data;
        if (d == null) return;
        forntBumber = d.FrontBumber != 0;
        backBumber = d.BackBumber != 0;
        Captions();
        saveClicked = false;
        orgialFronBumber = d.FrontBumber;
        orgialBackBumber = d.BackBumber;
        if (frontBumberbutton != null) frontBumberbutton.Interactable = Props?.hasFrontBumber ?? false;
        if (backBumberbutton != null) backBumberbutton.Interactable = Props?.hasBackBumber ?? false;
    }

    private void Captions()
    {
        if (frontBumberbutton != null)
            frontBumberbutton.Caption = forntBumber ? Text("RemoveFrontBumberTittle", "Remove Front Bumber") : Text("AddFrontBumberTittle", "Add Front Bumber");
        if (backBumberbutton != null)
            backBumberbutton.Caption = backBumber ? Text("RemoveBackBumberTittle", "Remove Reare Bumber") : Text("AddBackBumberTittle", "Add Reare Bumber");
    }

    public void FrontBumberButton()
    {
        if (Data is not { } d) return;
        d.FrontBumber = forntBumber ? 0 : 1;
        forntBumber = !forntBumber;
        Car?.SetFrontBumber(d.FrontBumber);
        Captions();
        RequestViewpoint(Views.FRONT);
    }

    public void BackBumberButton()
    {
        if (Data is not { } d) return;
        d.BackBumber = backBumber ? 0 : 1;
        backBumber = !backBumber;
        Car?.SetBackBumber(d.BackBumber);
        Captions();
        RequestViewpoint(Views.BACK);
    }

    /// <summary>Stores both bumpers; the page stays open and later presses are asked about again.</summary>
    public override void Save()
    {
        if (Data is not { } d) return;
        d.SaveBumbers();
        saveClicked = true;
        orgialFronBumber = d.FrontBumber;
        orgialBackBumber = d.BackBumber;
    }

    public bool IsChanged => Data is { } d && (d.FrontBumber != orgialFronBumber || d.BackBumber != orgialBackBumber);

    protected override void OnClosed()
    {
        if (!IsChanged) return;
        Ask("Confirmation_SaveInterialeDialog", "Do you want to keep this changes?", () => { Interstitial(); Data?.SaveBumbers(); }, () =>
        {
            if (Data is not { } d) return;
            d.CalculateBumbersCustomization();
            Car?.SetFrontBumber(d.FrontBumber);
            Car?.SetBackBumber(d.BackBumber);
        });
    }
}
