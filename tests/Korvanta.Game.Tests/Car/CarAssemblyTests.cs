/*
 * Checks that the car initializer dresses complete catalogue cars correctly: paint, texts, plates,
 * bumpers, decals, wheels, interior and driving figures. A test opens a RealCarWorld, stores or
 * sets values, then gets a car through Display for the garage or Drive for play, and reads the
 * result from the initializer and the vehicle controller. A peer's car takes a third path: a copy
 * of the template is dressed from the owner's customization JSON instead of the local record.
 * Values have to be in place before the car is made, since dressing reads them then.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Car;

public class CarAssemblyTests
{
    /// <summary>
    /// Finds a car by its number of paintable parts, so the tests do not depend on catalogue order.
    /// First throws when no car matches, so the catalogue must keep a two-part and a seven-part
    /// car.
    /// </summary>
    private static string TagWithParts(int n) => CarTemplates.CatalogueTags.First(t => CarTemplates.Data(t)!.paintableParts == n);

    [Fact]
    public void A_two_part_car_ignores_hood_roof_and_trunk_and_a_seven_part_car_shares_the_body_colour()
    {
        using var w = new RealCarWorld();
        var two = RealCarWorld.Init(w.Display(TagWithParts(2)));
        var hood = Color.FromBytes(1, 2, 3);
        two.SetDoorColor(Color.Blue); two.setBodyColors(Color.Red);
        two.SetHoodColor(hood); two.SetRoofColor(hood); two.SetTrunkColor(hood);
        // The materials run body first, then door. The hood colour was offered three times and
        // must appear in neither slot.
        Assert.Equal(new[] { Color.Red, Color.Blue }, two.colorableMaterials!.Select(m => m.Color));

        var seven = w.Display(TagWithParts(7));
        var init = RealCarWorld.Init(seven);
        init.setBodyColors(Color.Green);
        init.SetHoodColor(Color.Blue);
        Assert.Equal(Color.Green, RealCarWorld.PartColour(seven, 0));
        // Parts 5 and 6 take the colour of part 0 without a setter of their own, while the hood,
        // part 2, keeps its separate blue.
        Assert.Equal(Color.Green, RealCarWorld.PartColour(seven, 5));
        Assert.Equal(Color.Green, RealCarWorld.PartColour(seven, 6));
        Assert.Equal(Color.Blue, RealCarWorld.PartColour(seven, 2));
    }

    [Fact]
    public void The_display_car_shows_the_record_and_stays_enabled()
    {
        using var w = new RealCarWorld();
        w.Data.CurrentCarIndex = 0;
        w.Data.calculateAll();
        PreferencesUtility.SaveColorValue(w.Data.CurrentCarTag, Color.Yellow);
        // Quotes, a backslash and Arabic letters must all survive storage. The label holds the
        // shaped form of the text, so the expected value goes through the same shaper.
        PreferencesUtility.setFrontTextValue(w.Data.CurrentCarTag, "\"سلام\" \\ hi");
        var car = w.Display(w.Data.carTags[0]);
        var init = RealCarWorld.Init(car);
        Assert.True(init.Enabled);
        Assert.Equal(w.Data.CurrentCarTag, init.carTag);
        // Compared as hex text, which ignores float differences smaller than one 8-bit colour
        // step.
        Assert.Equal(Color.Yellow.ToHtmlStringRGBA(), RealCarWorld.PartColour(car, 0).ToHtmlStringRGBA());
        Assert.Equal(Korvanta.Engine.Text.ArabicShaper.Shape("\"سلام\" \\ hi"), init.FrontText!.Text);
        Assert.Equal(Korvanta.Engine.Text.ArabicShaper.Shape(w.Data.TextPlate0), init.frontPlateText[0].Text);
        // the Arabic letters of field 1 are joined for display like field 0 (the plate shows them as typed)
        Assert.Equal(Korvanta.Engine.Text.ArabicShaper.Shape("أأأ"), init.frontPlateText[1].Text);
        Assert.Equal("AAA", init.backPlateText[3].Text);
        // the interior is the garage page's, not the display's
        Assert.Empty(init.interialTransform!.Children);
    }

    [Fact]
    public void A_driving_car_gets_the_figures_and_the_interior_and_ends_with_the_dresser_off()
    {
        using var w = new RealCarWorld();
        var tag = w.Data.carTags[0];
        w.Data.CurrentCarIndex = 0;
        // Upgrade level and interior are stored before Drive, because the car receives its figures
        // and interior while it is being made.
        PreferencesUtility.setMotorUpgradeLevelForCar(tag, 2);
        PreferencesUtility.SetIsActiveInterial(tag, 1);
        var car = w.Drive(tag);
        var init = RealCarWorld.Init(car);
        var c = car.GetComponent<VehicleController>()!;
        Assert.False(init.Enabled);
        Assert.True(c.Enabled);
        // The calculated figures are whole numbers and the controller holds floats, so the
        // controller's value is cut to int before the two are compared.
        Assert.Equal(w.Data.CalculatedTopSpeed, (int)c.MaxSpeed);
        Assert.Equal(w.Data.CalculatedAntiRoll, (int)c.AntiRollFrontHorizontal);
        // Level 2 adds the motor impact twice to the template's base speed.
        Assert.Equal(CarTemplates.Data(tag)!.vehicle.maxSpeed + 2 * w.Data.currentCarInitialProperties!.initialMotorUpgradeImpact, c.MaxSpeed);
        Assert.Single(init.interialTransform!.Children);
        Assert.False(init.interialTransform.ActiveSelf);
        Assert.Equal(tag, init.carTag);
        // a second interior replaces the first
        init.SetInterialCar();
        // The replaced interior is destroyed but may still be listed as a child until a frame has
        // run, so destroyed children are left out of the count.
        Assert.Single(init.interialTransform.Children, ch => !ch.IsDestroyed);
        // Running frames shows that nothing in the car's own update switches the dresser on again.
        w.Host.RunFrames(2);
        Assert.False(init.Enabled);
    }

    [Fact]
    public void A_plate_without_four_fields_shows_nothing()
    {
        using var w = new RealCarWorld();
        var init = RealCarWorld.Init(w.Display(w.Data.carTags[0]));
        init.frontPlateText.RemoveAt(3);
        // ToList takes the snapshot now. Without it the query would run during the comparison and
        // compare the changed texts with themselves.
        var before = init.frontPlateText.Select(t => t.Text).ToList();
        init.SetFrontPlateText("9", "ب", "9", "B");
        // Despite its name this setter also writes the back plate. That one still has four fields,
        // so it changes while the front plate, left with three, does not.
        init.SetFrontPlateText1("ج");
        Assert.Equal(before, init.frontPlateText.Select(t => t.Text));
        Assert.Equal(Korvanta.Engine.Text.ArabicShaper.Shape("ج"), init.backPlateText[1].Text);   // joined for display like field 0
    }

    [Fact]
    public void Bumper_variants_show_one_at_a_time_and_a_missing_variant_falls_back_to_the_first()
    {
        using var w = new RealCarWorld();
        // Needs a car with at least three variants, so that index 2 is valid.
        var tag = CarTemplates.CatalogueTags.First(t => CarTemplates.Data(t)!.frontBumpers >= 3);
        var init = RealCarWorld.Init(w.Display(tag));
        init.SetFrontBumber(2);
        Assert.Equal(new[] { false, false, true }, init.frontBumber.Take(3).Select(b => b.ActiveSelf));
        init.SetFrontBumber(99);
        Assert.True(init.frontBumber[0].ActiveSelf);
        // Index 99 must select variant 0 and also hide variant 2, which was showing until then.
        Assert.Equal(1, init.frontBumber.Count(b => b.ActiveSelf));
    }

    [Fact]
    public void Decals_follow_the_record_and_an_inactive_projector_draws_nothing()
    {
        using var w = new RealCarWorld();
        var rec = new TestDecals();
        // Fills slot 1 alone; the other four stay inactive and so must draw nothing.
        rec.Active[1] = true; rec.Index[1] = 7; rec.Colours[1] = Color.Red; rec.Positions[1] = new Vector3(1, 0.6f, 0.2f);
        // The hook has to be set before the car is made, because the projectors are filled from
        // the record during dressing.
        CarParametersInitializer.DecalRecordProvider = () => rec;
        var init = RealCarWorld.Init(w.Display(w.Data.carTags[0]));
        var p = init.DecalProjectors;
        Assert.True(p[1]!.IsDrawn);
        Assert.Equal(7, p[1]!.stickerIndex);
        Assert.Equal(Color.Red, p[1]!.color);
        Assert.Equal(new Vector3(1, 0.6f, 0.2f), p[1]!.Transform.LocalPosition);
        Assert.All(new[] { 0, 2, 3, 4 }, r => Assert.False(p[r]!.IsDrawn));
    }

    /// <summary>
    /// An in-memory decal record with one array entry per projector, indexed 0 to 4. Scale and
    /// rotation are fixed, so the tests can vary activity, sticker, colour and position.
    /// </summary>
    private sealed class TestDecals : ICarDecalRecord
    {
        public bool[] Active = new bool[5]; public int[] Index = new int[5];
        public Color[] Colours = Enumerable.Repeat(Color.White, 5).ToArray();
        public Vector3[] Positions = new Vector3[5];
        public bool IsActive(int r) => Active[r];
        public int StickerIndex(int r) => Index[r];
        public Vector3 Scale(int r) => Vector3.One;
        public Quaternion Rotation(int r) => Quaternion.Identity;
        public Vector3 Position(int r) => Positions[r];
        public Color Colour(int r) => Colours[r];
    }

    [Fact]
    public void A_peers_car_reproduces_the_owners_look_figures_and_mode()
    {
        using var w = new RealCarWorld();
        var tag = w.Data.carTags[0];
        w.Data.CurrentCarIndex = 0;
        w.Data.calculateAll();
        w.Data.CarColor = Color.FromBytes(10, 200, 30);
        w.Data.HoodColor = Color.FromBytes(200, 10, 30);
        w.Data.TextFront = "He said \"yalla\" \\o/";
        w.Data.RimType = 20; w.Data.BreakType = 4; w.Data.TireTextuerType = 6;
        w.Data.SizeWheelF = 1.3f; w.Data.TrackWidthB = 1.05f; w.Data.WheelCamperF = -3f; w.Data.SizeTireB = 55;
        w.Data.FrontBumber = 1;
        // Setting the properties changes the record in memory; these calls write the groups to the
        // preferences, so a reload while the owner's car is built finds the same values. Motor
        // level and driving mode need no such call, as their setters store them.
        w.Data.SaveColor(); w.Data.SaveText(); w.Data.SaveWheelCustomization(); w.Data.SaveWheelColorCustomization(); w.Data.SaveBumbers();
        w.Data.MotorUpgradeLevel = 3;
        // Mode 2 stands for Racing with a maximum angular velocity of 6, the pair expected on the
        // peer below.
        w.Data.SetDriftType(2);
        PreferencesUtility.SetNamePlayer("Abu \"Drift\" علي");
        var owner = w.Drive(tag);
        // Taken before the local player's record changes. It goes through text and back, as it
        // would when the room service carries it, so escaping of the quotes and backslashes is
        // tested too.
        var json = (JsonObject)JsonNode.Parse(w.Data.getCustomizationsJSON())!;

        // the local player now plays another mode with another look; the peer's copy must not care
        w.Data.SetDriftType(0);
        w.Data.CarColor = Color.White;
        var peer = GameObject.Instantiate(w.Data.CurrentTemplate!);
        peer.SetActive(true);
        var pi = RealCarWorld.Init(peer);
        pi.InitializeForNetworkPlayerGamePlay(json);
        var oi = RealCarWorld.Init(owner);
        var pc = peer.GetComponent<VehicleController>()!;
        var oc = owner.GetComponent<VehicleController>()!;

        Assert.True(pc.IsMultiplayer);
        Assert.False(pi.Enabled);
        Assert.Equal(oi.colorableMaterials!.Select(m => m.Color), pi.colorableMaterials!.Select(m => m.Color));
        Assert.Equal(oi.FrontText!.Text, pi.FrontText!.Text);
        // Includes the motor upgrade: the peer must reach the owner's upgraded figures from the
        // JSON, not the template's base figures.
        Assert.Equal((oc.MaxSpeed, oc.EngineTorque, oc.BrakeTorque, oc.AntiRollRearHorizontal), (pc.MaxSpeed, pc.EngineTorque, pc.BrakeTorque, pc.AntiRollRearHorizontal));
        Assert.Equal(BehaviorType.Racing, pc.BehaviorType);
        Assert.Equal(6f, pc.MaxAngularVelocity);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(oi.wheels[i].Transform.LocalScale, pi.wheels[i].Transform.LocalScale);
            Assert.Equal(oi.wheels[i].Transform.LocalPosition.X, pi.wheels[i].Transform.LocalPosition.X);
            Assert.Equal(oi.wheelsCollider[i].Radius, pi.wheelsCollider[i].Radius);
            Assert.Equal(oi.wc[i].Camber, pi.wc[i].Camber);
            Assert.True(pi.rims[i].rimsObj[20].ActiveSelf);
            // Asks for the same texture object, not just an equal one, so both cars must take the
            // tyre texture from a shared source.
            Assert.Same(oi.tireMaterialArr[i]!.Texture, pi.tireMaterialArr[i]!.Texture);
        }
        Assert.Equal(Color.FromBytes(10, 200, 30), pi.colorableMaterials[0].Color);
        // Fixed values such as this one catch the case where owner and peer agree with each other
        // but are both wrong.
        Assert.Equal(1.3f, pi.wheels[0].Transform.LocalScale.Y);
        Assert.True(pi.nameText!.Visible);
        Assert.Equal(Korvanta.Engine.Text.ArabicShaper.Shape("Abu \"Drift\" علي"), pi.nameText.Text);
    }

    [Fact]
    public void A_colour_that_does_not_parse_paints_white_and_logs_its_line_and_missing_members_change_nothing()
    {
        using var w = new RealCarWorld();
        var peer = GameObject.Instantiate(w.Data.CurrentTemplate!);
        peer.SetActive(true);
        var init = RealCarWorld.Init(peer);
        var lines = new List<string>();
        void Grab(string l) => lines.Add(l);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting lines from later tests.
        Log.LineWritten += Grab;
        try
        {
            // Three kinds of bad input in one object: a colour that cannot be parsed, a valid
            // green rim colour without the "hwc" member it depends on, and a word where a number
            // belongs.
            init.InitializeForNetworkPlayerGamePlay(new JsonObject { ["cC"] = "not a colour", ["RIC"] = "00FF00FF", ["mS"] = "fast" });
        }
        finally { Log.LineWritten -= Grab; }
        Assert.Equal(Color.White, RealCarWorld.PartColour(peer, 0));
        Assert.Contains(lines, l => l.Contains("error  Color Body"));
        // no "hwc": the rim colour is not applied
        Assert.NotEqual(Color.Green, init.RimMaterialArr[0][0]!.Color);
        // The word "fast" is skipped, so the template's base speed stays in force.
        Assert.Equal(CarTemplates.Data(peer.Tag)!.vehicle.maxSpeed, peer.GetComponent<VehicleController>()!.MaxSpeed);
    }
}
