/*
 * Opens the garage's customisation pages on the home screen and checks what each edit does to the
 * car, and whether leaving the page asks the player to confirm. Most tests follow one path: Open a
 * page, change something, Leave, then look at Asking and answer the dialog. Edits show on the car
 * and in CarData at once, so answering No has to restore both, while Yes stores them. Controls
 * also send notices when a page merely points them at a value, and these must not count as edits.
 * The pages, the car data and the dialog are singletons of the booted game and are looked up on
 * each use.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;
using Korvanta.Game.Garage.Customization;

namespace Korvanta.Game.Tests.Garage;

/// <summary>The customisation pages on the real home screen, driven as the player drives them.</summary>
public class CustomizationPagesTests : IDisposable
{
    private readonly GameFixture _g;

    /// <summary>
    /// The home scene gets 30 seconds instead of the usual 10, and two more frames run before a
    /// test touches the garage.
    /// </summary>
    public CustomizationPagesTests()
    {
        _g = new GameFixture();
        _g.RunUntilScene(GameConstants.SELECTLANGUAGE_SCENE_NAME);
        _g.Click("EnglishBtn");
        _g.RunUntilScene(GameConstants.HOME_SCENE_NAME, 30);
        _g.Frames(2);
    }

    public void Dispose() => _g.Dispose();

    private static GaragePanels Garage => GaragePanels.instance!;
    private static CarData Data => CarData.instance!;
    private static CarParametersInitializer Car => Data.currentCarParametersInitializer!;
    /// <summary>
    /// The name and the type must belong together: the page is found by name and then cast, so a
    /// mismatch throws.
    /// </summary>
    private static T Open<T>(string name) where T : CustomizationPage
    {
        Assert.True(Garage.Open(name));
        return (T)Garage.Find(name)!;
    }

    private static ConfirmationPanel Dialog => ConfirmationPanel.instance!;
    /// <summary>
    /// The dialog counts as asking only when it is visible and also has a listener for the answer.
    /// </summary>
    private static bool Asking => Dialog.GameObject.ActiveSelf && Dialog.confirmationDialogInterface != null;
    /// <summary>
    /// Closing decides whether to ask. When it does, nothing is put back until the test answers the
    /// dialog.
    /// </summary>
    private void Leave() { Garage.Close(); _g.Frames(1); }

    [Theory]
    [InlineData("PaintPanel")]
    [InlineData("DecalPanel")]
    [InlineData("writeTextPanel")]
    [InlineData("WritePlateTextPanel")]
    [InlineData("BumbersCustomizePanel")]
    [InlineData("InterialPanel")]
    [InlineData("CustomizationSizeWheelPanel")]
    [InlineData("CustomizationColorsWheelPanel")]
    [InlineData("PersonalizationOptionsPanel")]
    public void Opening_a_page_and_leaving_it_untouched_asks_nothing(string page)
    {
        var paint = Data.CarColor;
        Assert.True(Garage.Open(page));
        _g.Frames(3);
        Leave();
        Assert.False(Asking);
        Assert.Equal(paint, Data.CarColor);
    }

    [Fact]
    public void Paint_the_first_notice_paints_nothing_a_drag_is_asked_about_and_no_restores_everything()
    {
        var p = Open<PaintPanel>("PaintPanel");
        var before = RealPaint();
        var lights = Data.ColorLights;
        p.SetBodyTypeColor();   // the picker is pointed at the body: its own notice changes nothing
        Assert.Equal(before, RealPaint());
        p.SetAllBodyTypeColor();
        // With the whole body selected the colour reaches each part, so the roof is read as proof.
        p.colorPicker!.Color = new Color(0.1f, 0.8f, 0.2f);   // a drag on the whole body
        Assert.Equal(new Color(0.1f, 0.8f, 0.2f).ToHtmlStringRGBA(), Data.RoofColor.ToHtmlStringRGBA());
        p.SetLightsyTypeColor();
        p.colorPicker.Color = new Color(1, 0, 0);
        p.SetSmokeTypeColor();
        p.colorPicker.Color = new Color(0, 0, 1);              // the picker never changes the smoke
        Assert.NotEqual(new Color(0, 0, 1), Data.ColorSmoke);
        Leave();
        Assert.True(Asking);
        Dialog.OnNoClicked();
        // No must undo the materials on the car as well as the stored values; the lights are
        // checked in both places for the same reason.
        Assert.Equal(before, RealPaint());
        Assert.Equal(lights, Data.ColorLights);
        Assert.Equal(lights, Car.FrontLight[0].Color);
    }

    /// <summary>
    /// Reads the materials on the car, not CarData. ToArray takes the colours now; a lazy query
    /// would read them at the comparison and hide a change.
    /// </summary>
    private static Color[] RealPaint() => Car.colorableMaterials!.Select(m => m.Color).ToArray();

    [Fact]
    public void Paint_the_whole_body_button_never_repaints_parts_painted_one_by_one()
    {
        var p = Open<PaintPanel>("PaintPanel");
        p.SetRoofTypeColor();
        p.colorPicker!.Color = new Color(1, 1, 0);
        // Selecting the whole body points the picker at a colour again. If that notice counted as
        // a drag, the yellow roof would be overwritten.
        p.SetAllBodyTypeColor();
        Assert.Equal("FFFF00FF", Data.RoofColor.ToHtmlStringRGBA());
        Leave();
        Dialog.OnYesClicked();
        Assert.Equal("FFFF00FF", PreferencesUtility.GetRoofColorValue(Data.CurrentCarTag).ToHtmlStringRGBA());
    }

    [Fact]
    public void Paint_parts_a_car_lacks_are_disabled_and_come_back_on_a_car_that_has_them()
    {
        Data.CurrentCarIndex = Data.carTags.IndexOf("CAR_Hatchback");   // two paintable parts
        // The display is rebuilt after the index changes, so the page reads the parts of the new
        // car and not those of the one before.
        CarShowcase.BuildDisplay(_g.Host);
        _g.Frames(2);
        var p = Open<PaintPanel>("PaintPanel");
        var b = p.paintPanelButtons;
        Assert.Equal((true, false, false, false), (b.doorButton!.Interactable, b.hoodButton!.Interactable, b.roofButton!.Interactable, b.trunkButton!.Interactable));
        Leave();
        Data.CurrentCarIndex = Data.carTags.IndexOf("CAR_Sedan");        // five parts and paintable glass
        CarShowcase.BuildDisplay(_g.Host);
        _g.Frames(2);
        Open<PaintPanel>("PaintPanel");
        // The first car left three of these buttons disabled, so opening the page must also enable
        // buttons, not only disable them.
        Assert.All(new[] { b.doorButton, b.hoodButton, b.roofButton, b.trunkButton, b.glassButton }, x => Assert.True(x!.Interactable));
    }

    [Fact]
    public void Decals_zoom_stops_at_its_limits_and_keeps_a_mirror()
    {
        var p = Open<DecalPanel>("DecalPanel");
        p.StickerChangeButton(4);
        p.FlipHorizontalButton();
        // 300 presses are more than enough to reach the limit. Mirroring makes X negative, so
        // zooming works on the size and keeps the sign: X ends at -2 while Z ends at 2.
        for (int i = 0; i < 300; i++) p.ZoomInButton();
        var s = p.projectors[0]!.Transform.LocalScale;
        Assert.Equal(-2f, s.X, 4);
        Assert.Equal(2f, s.Z, 4);
        Assert.InRange(s.Y, 0.5f, 2f);
        for (int i = 0; i < 300; i++) p.ZoomOutButton();
        Assert.Equal(-0.5f, p.projectors[0]!.Transform.LocalScale.X, 4);
        Assert.Equal(0.5f, p.projectors[0]!.Transform.LocalScale.Z, 4);
    }

    [Fact]
    public void Decals_a_sticker_is_asked_about_and_no_puts_back_the_stored_turn()
    {
        var p = Open<DecalPanel>("DecalPanel");
        p.ViewDecalButton(1);
        p.StickerChangeButton(30);
        // Each press turns by 2 degrees, so 45 presses give 90.
        for (int i = 0; i < 45; i++) p.RotationRightButton();   // 90°
        var saved = p.projectors[1]!.Transform.LocalRotation;
        p.SaveDecalButton();
        Assert.False(Asking);

        p = Open<DecalPanel>("DecalPanel");
        p.ViewDecalButton(1);
        // 20 presses turn it 40 degrees away from the saved position, and a second, unsaved
        // sticker is added so that No has two things to undo.
        for (int i = 0; i < 20; i++) p.RotationLefttButton();
        p.ViewDecalButton(2);
        p.StickerChangeButton(7);
        Leave();
        Assert.True(Asking);
        Dialog.OnNoClicked();
        // A quaternion and its negative describe the same turn, so the absolute dot product is
        // compared: close to 1 means the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(saved, p.projectors[1]!.Transform.LocalRotation)) > 0.9999f);
        Assert.False(p.projectors[2]!.IsDrawn);
        Assert.True(p.projectors[1]!.IsDrawn);
    }

    [Fact]
    public void Decals_showing_the_tint_is_not_a_change_a_real_tint_is()
    {
        var p = Open<DecalPanel>("DecalPanel");
        // An odd number of presses leaves the tint showing when the page closes, and still no
        // colour was picked.
        p.ColorDecalButton();
        p.ColorDecalButton();
        p.ColorDecalButton();
        Leave();
        Assert.False(Asking);
        p = Open<DecalPanel>("DecalPanel");
        p.ColorDecalButton();
        p.colorPicker!.Color = new Color(0, 1, 0);
        Assert.Equal("00FF00FF", Data.decalParmeterInitObj.Colour(0).ToHtmlStringRGBA());
        Leave();
        Assert.True(Asking);
    }

    [Fact]
    public void Decals_a_held_button_is_let_go_when_the_page_closes()
    {
        var p = Open<DecalPanel>("DecalPanel");
        // A press that outlived the page would go on changing the decal on each frame after
        // reopening. The second of frames below would show that as a changed scale.
        foreach (var i in p.buttons.UIButtonsStateIndicator) i.SetPressed(true);
        Leave();
        p = Open<DecalPanel>("DecalPanel");
        Assert.All(p.buttons.UIButtonsStateIndicator, i => Assert.False(i.isPressed));
        var scale = p.projectors[0]!.Transform.LocalScale;
        _g.Seconds(1);
        Assert.Equal(scale, p.projectors[0]!.Transform.LocalScale);
    }

    /// <summary>
    /// The second number is a count, so valid values run from 0 to max - 1. With 21 entries, next
    /// after 20 is 0 and previous before 0 is 20.
    /// </summary>
    [Theory]
    [InlineData(20, 21, 0, 19)]
    [InlineData(0, 21, 1, 20)]
    [InlineData(7, 8, 0, 6)]
    [InlineData(0, 8, 1, 7)]
    public void Wheel_arrows_wrap_round(int value, int max, int next, int previous)
    {
        Assert.Equal(next, CustomizationColorsWheelPanel.Next(value, max));
        Assert.Equal(previous, CustomizationColorsWheelPanel.Previous(value, max));
    }

    [Fact]
    public void Wheel_parts_the_pickers_own_notice_is_not_a_change_one_tap_is()
    {
        var p = Open<CustomizationColorsWheelPanel>("CustomizationColorsWheelPanel");
        // 7 is the last of 8 tyre types, so next wraps to 0 and previous returns to 7.
        Data.TireTextuerType = 7;
        p.NextTireButton();
        Assert.Equal(0, Data.TireTextuerType);
        p.PreviousTireButton();
        Assert.Equal(7, Data.TireTextuerType);
        // Puts back the type the page opened with. Leaving compares values, not presses, so
        // nothing is asked.
        Data.TireTextuerType = p.orginalTireType;
        Leave();
        Assert.False(Asking);
        p = Open<CustomizationColorsWheelPanel>("CustomizationColorsWheelPanel");
        var stored = Data.RimsColor;
        p.colorPicker!.Color = new Color(0.2f, 0.2f, 1);
        Leave();
        Assert.True(Asking);
        Dialog.OnNoClicked();
        Assert.Equal(stored, Data.RimsColor);
    }

    [Fact]
    public void Wheel_size_axle_buttons_change_nothing_and_both_axles_follow_a_slider()
    {
        var p = Open<CustomizationSizeWheelPanel>("CustomizationSizeWheelPanel");
        var frontScale = Car.wheels[0].Transform.LocalScale;
        float f = Data.SizeWheelF, b = Data.SizeWheelB;
        // These buttons only choose which axle the sliders stand for. Moving the sliders to that
        // axle's values sends notices, which must not be written back to the wheels.
        p.FrontWheelsButton();
        p.BackWheelsButton();
        Assert.Equal((f, b), (Data.SizeWheelF, Data.SizeWheelB));
        Assert.Equal(frontScale, Car.wheels[0].Transform.LocalScale);
        p.AllWheelsButton();
        // With both axles chosen, one slider writes the front and the rear value. Choosing the
        // front afterwards must load -3 into the slider, not reset it.
        p.sliders.camberWheel!.Value = -3;
        Assert.Equal((-3f, -3f), (Data.WheelCamperF, Data.WheelCamperB));
        p.FrontWheelsButton();
        Assert.Equal(-3f, p.sliders.camberWheel.Value);
        Leave();
        Assert.True(Asking);
        Dialog.OnNoClicked();
        Assert.Equal(0f, Data.WheelCamperF);
    }

    [Fact]
    public void Plates_opening_blanks_nothing_and_all_fields_empty_restore_silently()
    {
        var plates = (Data.TextPlate0, Data.TextPlate1, Data.TextPlate2, Data.TextPlate3);
        var p = Open<WritePlateTextPanel>("WritePlateTextPanel");
        Assert.Equal(plates, (Data.TextPlate0, Data.TextPlate1, Data.TextPlate2, Data.TextPlate3));
        // Typing shows on the car's plate at once. Clearing it leaves all input fields empty,
        // which counts as no edit, so closing puts the old plates back without asking.
        p.InputText2!.Text = "12";
        Assert.Equal("12", Car.frontPlateText[2].Text);
        p.InputText2.Text = "";
        Leave();
        Assert.False(Asking);
        Assert.Equal(plates, (Data.TextPlate0, Data.TextPlate1, Data.TextPlate2, Data.TextPlate3));
        Assert.Equal(plates.Item3, Car.backPlateText[2].Text);

        p = Open<WritePlateTextPanel>("WritePlateTextPanel");
        p.InputText3!.Text = "KRVNT";   // longer than a plate field shows
        // The text is cut to four characters as it is typed, so the stored plate matches what the
        // field can show.
        Assert.Equal("KRVN", Data.TextPlate3);
        Leave();
        Assert.True(Asking);
    }

    [Fact]
    public void Texts_typing_and_deleting_asks_nothing_and_no_restores()
    {
        var p = Open<writeTextPanel>("writeTextPanel");
        // The text ends as it began, so leaving finds no difference even though two edits took
        // place.
        p.InputFrontText!.Text = "x";
        p.InputFrontText.Text = "";
        Leave();
        Assert.False(Asking);
        p = Open<writeTextPanel>("writeTextPanel");
        p.InputFrontText!.Text = "كورفانتا للتفحيط والسباقات الصحراوية";
        // This text is longer than the limit, so what is kept has exactly MAX_TEXT characters.
        Assert.Equal(writeTextPanel.MAX_TEXT, Data.TextFront.Length);
        Assert.NotEqual(Data.TextFront, Car.FrontText!.Text);   // the glass shows it joined for display
        Leave();
        Assert.True(Asking);
        Dialog.OnNoClicked();
        Assert.Equal("", Data.TextFront);
        Assert.Equal("", Car.FrontText.Text);
    }

    [Fact]
    public void Bumpers_twice_is_no_change_and_presses_after_a_save_are_asked_about()
    {
        var p = Open<BumbersCustomizePanel>("BumbersCustomizePanel");
        // Each press switches between two bumpers, so the second press returns to the one the page
        // opened with.
        p.FrontBumberButton();
        p.FrontBumberButton();
        Leave();
        Assert.False(Asking);
        p = Open<BumbersCustomizePanel>("BumbersCustomizePanel");
        p.FrontBumberButton();
        p.Save();
        Assert.Same(p, Garage.Current);   // saving keeps the page open
        // Saving sets a new point to return to. No therefore undoes only this press: the saved
        // front bumper stays at 1 and the rear goes back to 0.
        p.BackBumberButton();
        Leave();
        Assert.True(Asking);
        Dialog.OnNoClicked();
        Assert.Equal((1, 0), (Data.FrontBumber, Data.BackBumber));
        Assert.True(Car.frontBumber[1].ActiveSelf);
    }

    [Fact]
    public void Interior_arrows_wrap_and_an_unknown_stored_interior_shows_the_first()
    {
        PreferencesUtility.SetIsActiveInterial(Data.CurrentCarTag, 99);
        // The stored value was changed behind the car data's back, so the index has to be worked
        // out again before the page opens.
        Data.CalculateInteriaCarIndex();
        var p = Open<InterialPanel>("InterialPanel");
        Assert.Equal(0, p.indexInterial);
        Assert.False(Data.currentCar!.ActiveSelf);   // the body steps aside for the in-car view
        p.PrevButton();
        // Previous from the first interior goes to the last, and next from there returns to 0. The
        // page is then back at the interior it first showed, so leaving asks nothing although 99
        // is stored.
        Assert.Equal(p.instantiatedInterials.Count - 1, p.indexInterial);
        p.NextButton();
        Assert.Equal(0, p.indexInterial);
        Assert.True(p.currentInterial!.ActiveSelf);
        Leave();
        Assert.False(Asking);
        Assert.True(Data.currentCar!.ActiveSelf);
    }
}
