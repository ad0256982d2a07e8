/*
 * Checks how CarData keeps the look of each car: paint, texts, plate, lights, smoke, interior,
 * wheels and bumpers. CarWorld supplies an empty preferences store and small templates, and
 * StartOn makes one car current and loads its record. Loading takes a stored value where there is
 * one and otherwise the template colour or a default. Property setters change the record in
 * memory, the Save methods write a group under the current car's tag, and the reset and calculate
 * methods load it back.
 */
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Car;

public class CarDataCustomizationTests
{
    /// <summary>
    /// Chosen to fall on exact 8-bit steps: 0.2, 0.4 and 0.6 times 255 are 51, 102 and 153, or
    /// 336699FF in hex. Comparing hex text keeps float rounding in storage from failing a test.
    /// </summary>
    private static readonly Color Paint = new(0.2f, 0.4f, 0.6f, 1f);

    [Fact]
    public void A_car_never_painted_shows_its_template_colours()
    {
        using var w = new CarWorld();
        var data = w.StartOn(0);
        Assert.Equal(CarWorld.PartColors[0], data.CarColor);
        Assert.Equal(CarWorld.PartColors[1], data.DoorColor);
        Assert.Equal(CarWorld.PartColors[2], data.HoodColor);
        Assert.Equal(CarWorld.PartColors[3], data.RoofColor);
        Assert.Equal(CarWorld.PartColors[4], data.TrunkColor);
        Assert.Equal(CarWorld.GlassTint, data.GlassColor);
    }

    [Fact]
    public void A_stored_body_colour_and_no_stored_hood_gives_the_stored_body_and_the_template_hood()
    {
        using var w = new CarWorld();
        // Stored before StartOn, which loads the record. Each part falls back by itself, so a
        // stored body colour does not stop the hood from using the template's.
        PreferencesUtility.SaveColorValue("CAR_Starter0", Paint);
        var data = w.StartOn(0);
        Assert.Equal(Paint.ToHtmlStringRGBA(), data.CarColor.ToHtmlStringRGBA());
        Assert.Equal(CarWorld.PartColors[2], data.HoodColor);
    }

    [Fact]
    public void A_two_part_car_takes_body_and_door_and_keeps_the_other_fields()
    {
        using var w = new CarWorld();
        var data = w.StartOn(0);
        // Car 1 has two parts and no glass, so loading it has nothing to put in these fields and
        // they keep what car 0 left there.
        var hoodBefore = data.HoodColor;
        var glassBefore = data.GlassColor;
        // The order matters, as in CarWorld.StartOn: the index chooses the car, UseCurrentTemplate
        // takes up its template, and calculateAll then loads the record against that template.
        data.CurrentCarIndex = 1;
        data.UseCurrentTemplate();
        data.calculateAll();
        Assert.Equal(CarWorld.PartColors[0], data.CarColor);
        Assert.Equal(CarWorld.PartColors[1], data.DoorColor);
        Assert.Equal(hoodBefore, data.HoodColor);
        Assert.Equal(glassBefore, data.GlassColor);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Declining_a_paint_change_shows_what_was_shown_before(bool paintedBefore)
    {
        using var w = new CarWorld();
        // In the painted case body and glass are stored but the hood is not, so one reset has to
        // restore both stored and template colours.
        if (paintedBefore) { PreferencesUtility.SaveColorValue("CAR_Starter0", Paint); PreferencesUtility.SaveGlasskColorValue("CAR_Starter0", Paint); }
        var data = w.StartOn(0);
        var body = data.CarColor; var hood = data.HoodColor; var glass = data.GlassColor;

        // The garage paints the display car's own materials and the record; the template is never touched.
        var display = GameObject.Instantiate(data.CurrentTemplate!);
        // Each material is cloned before it is blackened. Painting a shared material would also
        // change the template, which is where resetColor finds colours that were never stored.
        foreach (var r in display.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) { r.Material = r.Material!.Clone(); r.Material.Color = Color.Black; }
        data.CarColor = Color.Black; data.HoodColor = Color.Black; data.GlassColor = Color.Black;

        data.resetColor();
        Assert.Equal(body, data.CarColor);
        Assert.Equal(hood, data.HoodColor);
        Assert.Equal(glass, data.GlassColor);
    }

    [Fact]
    public void Saving_the_paint_then_loading_gives_it_back()
    {
        using var w = new CarWorld();
        var data = w.StartOn(0);
        data.CarColor = Paint; data.RoofColor = Paint; data.GlassColor = Paint;
        data.SaveColor();
        // Overwritten in memory without saving, so getting the paint back proves that it was
        // loaded from the store.
        data.CarColor = Color.Black; data.RoofColor = Color.Black;
        data.calculateColorBody();
        Assert.Equal(Paint.ToHtmlStringRGBA(), data.CarColor.ToHtmlStringRGBA());
        Assert.Equal(Paint.ToHtmlStringRGBA(), data.RoofColor.ToHtmlStringRGBA());
        Assert.Equal(Paint.ToHtmlStringRGBA(), data.GlassColor.ToHtmlStringRGBA());
    }

    [Fact]
    public void A_fresh_car_has_the_default_record()
    {
        using var w = new CarWorld();
        // Nothing is stored yet, so the values below are the fallbacks used on loading. Changing
        // one alters the look of cars whose owner never saved that group.
        var data = w.StartOn(0);
        Assert.Equal(("", ""), (data.TextFront, data.TextBack));
        Assert.Equal(new[] { "1111", "أأأ", "1111", "AAA" }, new[] { data.TextPlate0, data.TextPlate1, data.TextPlate2, data.TextPlate3 });
        Assert.Equal("FFFFFFFF", data.ColorTextFront.ToHtmlStringRGBA());
        Assert.Equal("FFFFFFFF", data.ColorLights.ToHtmlStringRGBA());
        Assert.Equal("9A9D9664", data.ColorSmoke.ToHtmlStringRGBA());
        Assert.Equal(2, data.InteriaCarIndex);
        Assert.Equal(new[] { -10f, -10f, -10f, -10f, -10f, -10f }, new[] { data.SizeWheelF, data.SizeWheelB, data.WheelWidthF, data.WheelWidthB, data.TrackWidthF, data.TrackWidthB });
        Assert.Equal((0, 0, 0f, 0f), (data.SizeTireF, data.SizeTireB, data.WheelCamperF, data.WheelCamperB));
        Assert.Equal((0.95f, 0, 0, 1), (data.RimsReflection, data.RimType, data.BreakType, data.TireTextuerType));
        Assert.Equal((0, 0), (data.FrontBumber, data.BackBumber));
    }

    [Fact]
    public void Every_group_stores_under_the_current_car_and_resets_to_what_was_stored()
    {
        using var w = new CarWorld();
        var data = w.StartOn(2);
        // Quotes and Arabic letters check that the store returns text unchanged.
        data.TextFront = "front \"x\""; data.TextBack = "خلفي"; data.ColorTextFront = Paint;
        data.TextPlate0 = "2222"; data.TextPlate3 = "BBB";
        data.ColorLights = Paint; data.ColorSmoke = Paint; data.InteriaCarIndex = 0;
        data.SizeWheelF = 1.2f; data.SizeWheelB = 0.8f; data.SizeTireB = 40; data.TrackWidthF = 1.1f; data.WheelCamperB = -5f;
        data.RimsColor = Paint; data.RimsReflection = 0.4f; data.RimType = 20; data.BreakType = 9; data.TireTextuerType = 8;
        data.FrontBumber = 2; data.BackBumber = 1;
        // Each call writes its own group; a property whose group is not saved would fall back to
        // its default on the next load.
        data.SaveText(); data.SavePlateText(); data.SaveLightsColor(); data.SaveSmokeColor(); data.SaveInterial();
        data.SaveWheelCustomization(); data.SaveWheelColorCustomization(); data.SaveBumbers();

        // Reads the raw store to pin the key layout, a prefix for front or back followed by the
        // car's tag. Changing it would orphan records that players have already saved.
        Assert.Equal(1.2f, w.Store.GetFloat("0SWCAR_Starter2", 0));
        Assert.Equal(0.8f, w.Store.GetFloat("1SWCAR_Starter2", 0));

        // Another car shows its own record; the stored one comes back for this car.
        data.CurrentCarIndex = 0; data.UseCurrentTemplate(); data.calculateAll();
        // Car 0 was never saved, so it must show defaults and not the values car 2 left in memory.
        Assert.Equal("", data.TextFront);
        Assert.Equal(-10f, data.SizeWheelF);
        data.CurrentCarIndex = 2; data.UseCurrentTemplate(); data.calculateAll();
        // Changed without saving, so the resets have something to undo. Lights and interior are
        // not touched here, so their checks below rest on the calculateAll reload.
        data.TextFront = "changed"; data.SizeWheelF = 0.5f; data.FrontBumber = 0; data.ColorSmoke = Color.Black;
        data.ResetTexts(); data.ResetWheelCustomization(); data.CalculateBumbersCustomization(); data.ResetSmokeColor();
        Assert.Equal("front \"x\"", data.TextFront);
        Assert.Equal("خلفي", data.TextBack);
        Assert.Equal(Paint.ToHtmlStringRGBA(), data.ColorTextFront.ToHtmlStringRGBA());
        Assert.Equal(("2222", "BBB"), (data.TextPlate0, data.TextPlate3));
        Assert.Equal(Paint.ToHtmlStringRGBA(), data.ColorLights.ToHtmlStringRGBA());
        Assert.Equal(Paint.ToHtmlStringRGBA(), data.ColorSmoke.ToHtmlStringRGBA());
        Assert.Equal(0, data.InteriaCarIndex);
        Assert.Equal((1.2f, 0.8f, 40, 1.1f, -5f), (data.SizeWheelF, data.SizeWheelB, data.SizeTireB, data.TrackWidthF, data.WheelCamperB));
        Assert.Equal((0.4f, 20, 9, 8), (data.RimsReflection, data.RimType, data.BreakType, data.TireTextuerType));
        Assert.Equal((2, 1), (data.FrontBumber, data.BackBumber));
    }
}
