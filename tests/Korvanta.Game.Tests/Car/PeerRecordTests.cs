/*
 * Feeds broken, extreme or repeated values to InitializeForNetworkPlayerGamePlay and checks what
 * the car ends up with. Peer creates a car from its template, and its modelled values serve as the
 * baseline. Unreadable text leaves the modelled values in place, while a readable record is
 * applied member by member, with wheels held to the garage sliders and figures held between the
 * modelled car and a fully upgraded one. RemoteCustomizationTests checks the step before that,
 * where received text becomes a JSON object.
 */
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;

namespace Korvanta.Game.Tests.Car;

/// <summary>Another player's customisation record is untrusted: it can neither throw, nor launch, shrink or hide their car.</summary>
public class PeerRecordTests
{
    /// <summary>
    /// Picks the first catalogue car that allows wheel customisation, so the wheel test does not
    /// depend on a particular tag. First throws if the catalogue has none.
    /// </summary>
    private static string WheelCar => CarTemplates.CatalogueTags.First(t => CarTemplates.Data(t)!.properties.hasWheelCustomization);

    /// <summary>
    /// No frame is run and no record applied, so the controller still holds the modelled figures
    /// when a test reads its baseline.
    /// </summary>
    private static (GameObject car, CarParametersInitializer init, VehicleController c) Peer(RealCarWorld w, string tag)
    {
        var car = GameObject.Instantiate(CarTemplates.Load("LocalCars/" + tag)!);
        car.SetActive(true);
        var init = RealCarWorld.Init(car);
        return (car, init, car.GetComponent<VehicleController>()!);
    }

    // A good set of figures that must still arrive whatever else the record holds.
    private const string Figures = "\"mS\":230,\"bT\":3100";

    /// <summary>
    /// The doubled backslashes put JSON escapes into the text, so the surrogates are met only while
    /// the record is decoded. Each lone one becomes a single U+FFFD, the last of two equal keys
    /// wins, and a key that is itself broken does no harm. In the last case the members have the
    /// wrong type, so only the speed is checked.
    /// </summary>
    [Theory]
    [InlineData("{\"bTxt\":\"\\uD800\"," + Figures + "}", "\uFFFD")]
    [InlineData("{\"bTxt\":\"ok\\uDC00x\\uD83D\"," + Figures + "}", "ok\uFFFDx\uFFFD")]
    [InlineData("{\"bTxt\":\"first\",\"bTxt\":\"last\"," + Figures + "}", "last")]
    [InlineData("{\"\\uD800\":1,\"bTxt\":\"a\\\"b\\\\c\"," + Figures + "}", "a\"b\\c")]
    [InlineData("{\"bTxt\":[1,{\"x\":2}],\"cC\":{},\"fTxt\":null," + Figures + "}", null)]
    public void A_broken_text_or_a_repeated_key_still_applies_the_rest_of_the_record(string json, string? backText)
    {
        using var w = new RealCarWorld();
        var tag = w.Data.carTags[0];
        var (_, init, c) = Peer(w, tag);
        // Adds a text object only where the model has none, so that the case can be checked on it.
        init.BackText ??= new GameObject("backText", init.GameObject).AddComponent<Korvanta.Engine.Rendering.TextMesh>();
        float modelled = c.MaxSpeed;
        init.InitializeForNetworkPlayerGamePlay(json);
        // The sent 230 counts only inside the car's own band, from the modelled speed to three
        // motor upgrades above it. With a modelled 200 and an impact of 30 the band is 200 to 290,
        // and 230 passes unchanged.
        Assert.Equal(Math.Clamp(230f, modelled, modelled + 3 * w.Data.CurrentTemplate!.GetComponent<CarInitialProperties>()!.initialMotorUpgradeImpact), c.MaxSpeed);
        if (backText != null) Assert.Equal(backText, init.BackText!.Text);
    }

    [Theory]
    [InlineData("{\"bTxt\":\"x\\uD800\",\"bT\":3000}", "x\uFFFD")]
    [InlineData("{\"bTxt\":\"a\",\"bT\":9000,\"bTxt\":\"b\",\"bT\":3000}", "b")]
    public void An_object_parsed_elsewhere_with_a_repeated_key_or_a_lone_surrogate_applies_too(string json, string backText)
    {
        using var w = new RealCarWorld();
        var (_, init, c) = Peer(w, w.Data.carTags[0]);
        init.BackText ??= new GameObject("backText", init.GameObject).AddComponent<Korvanta.Engine.Rendering.TextMesh>();
        // Uses the overload that takes a ready JsonObject. Parsing does not yet decode strings or
        // reject repeated keys; both surface when members are read, so the initializer has to cope
        // with them itself.
        init.InitializeForNetworkPlayerGamePlay(JsonNode.Parse(json)!.AsObject());
        Assert.Equal(backText, init.BackText!.Text);
        Assert.Equal(3000f, c.BrakeTorque);
    }

    /// <summary>
    /// Plain words, a truncated object, an array, empty text and a cut-off escape: none yields a
    /// record, and the call must return without throwing.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"mS\":1")]
    [InlineData("[1,2]")]
    [InlineData("")]
    [InlineData("{\"bTxt\":\"\\u12\"}")]
    public void Text_that_is_not_a_record_leaves_the_car_as_modelled(string json)
    {
        using var w = new RealCarWorld();
        var (_, init, c) = Peer(w, w.Data.carTags[0]);
        float speed = c.MaxSpeed;
        init.InitializeForNetworkPlayerGamePlay(json);
        Assert.Equal(speed, c.MaxSpeed);
        Assert.True(c.Enabled);
    }

    [Fact]
    public void Absurd_wheels_are_held_to_the_garage_sliders()
    {
        using var w = new RealCarWorld();
        var tag = WheelCar;
        var (_, init, _) = Peer(w, tag);
        var s = CarTemplates.Load("LocalCars/" + tag)!.GetComponent<CarInitialProperties>()!.sliderWheelValuesIns;
        // Values lie beyond both ends: front sizes too large and rear ones too small, widths and
        // tracks likewise, and kinds such as rim 99, brake -4 and the largest int for the tyre.
        // The hwc flag marks the record as carrying wheel members.
        init.InitializeForNetworkPlayerGamePlay(
            "{\"hwc\":1,\"swf\":50,\"SWB\":-3,\"STF\":2147483647,\"STB\":-5,\"WWF\":0,\"WWB\":1e30,\"TWHF\":1000000,\"TWHB\":-1,"
            + "\"CWWF\":90,\"CWWB\":-1e9,\"RR\":7,\"RTW\":99,\"BTW\":-4,\"TTW\":2147483647}");
        Assert.Equal(new System.Numerics.Vector3(s.wheelSizeMaxValue), init.wheelsCollider[0].Transform.LocalScale);
        Assert.Equal(new System.Numerics.Vector3(s.wheelSizeMinValue), init.wheelsCollider[2].Transform.LocalScale);
        // The tyre size is capped at ten steps above the modelled radius, and for the rear -5
        // counts as zero steps.
        Assert.Equal(init.raduisWheelColiderF + 10 * CarParametersInitializer.TIRE_RADIUS_STEP, init.wheelsCollider[0].Radius, 5);
        Assert.Equal(init.raduisWheelColiderR, init.wheelsCollider[2].Radius, 5);
        Assert.Equal(s.wheelWidthMinValue, init.wheels[0].Transform.LocalScale.X);
        Assert.Equal(s.wheelWidthMaxValue, init.wheels[2].Transform.LocalScale.X);
        Assert.Equal(s.trackWheelMaxValue, init.wheelsCollider[1].Transform.LocalPosition.X);
        Assert.Equal(s.trackWheelMinValue, init.wheelsCollider[3].Transform.LocalPosition.X);
        Assert.All(init.wc, wheel => Assert.InRange(wheel.Camber, s.camberMinValue, s.camberMaxValue));
        // Too large a rim or tyre index selects the last one, while the negative brake index
        // selects the first.
        Assert.All(init.rims, r => Assert.True(r.rimsObj[CarParametersInitializer.MaxRimType].ActiveSelf));
        Assert.All(init.RimMaterialArr.SelectMany(r => r).Where(m => m != null), m => Assert.Equal(1f, m!.Smoothness));
        Assert.All(init.brakeMaterialArr.Take(4), m => Assert.Same(init.brakeTextuers[0], m!.Texture));
        Assert.All(init.tireMaterialArr, m => Assert.Same(init.tireTextuers[^1], m!.Texture));
    }

    /// <summary>
    /// Both ends of int, zero and -1 are paired with angular speeds inside, below and far above the
    /// accepted range; 3e38 is still a finite float.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 8f)]
    [InlineData(int.MinValue, -3f)]
    [InlineData(0, 0f)]
    [InlineData(-1, 3e38f)]
    public void Figures_stay_between_the_modelled_car_and_the_fully_upgraded_one(int figure, float angular)
    {
        using var w = new RealCarWorld();
        var tag = w.Data.carTags[0];
        var (_, init, c) = Peer(w, tag);
        var p = init.GetComponent<CarInitialProperties>()!;
        var before = (c.MaxSpeed, c.EngineTorque, c.BrakeTorque, c.AntiRollRearHorizontal);
        // Doubled braces produce literal ones in an interpolated string. The invariant culture
        // keeps the decimal separator a point, since a comma would break the JSON on some systems.
        init.InitializeForNetworkPlayerGamePlay(
            $"{{\"mS\":{figure},\"eT\":{figure},\"aR\":{figure},\"bT\":{figure},\"maS\":{angular.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}");
        Assert.InRange(c.MaxSpeed, before.MaxSpeed, before.MaxSpeed + 3 * p.initialMotorUpgradeImpact);
        Assert.InRange(c.EngineTorque, before.EngineTorque, before.EngineTorque + 3 * p.initialNitrosUpgradeImpact);
        Assert.InRange(c.BrakeTorque, before.BrakeTorque, before.BrakeTorque + 3 * p.initialBrakeUpgradeImpact);
        Assert.InRange(c.AntiRollRearHorizontal, before.AntiRollRearHorizontal, before.AntiRollRearHorizontal + 3 * p.initialSuspensionUpgradeImpact);
        // The record has one anti-roll figure, aR, which must reach both axles.
        Assert.Equal(c.AntiRollRearHorizontal, c.AntiRollFrontHorizontal);
        Assert.InRange(c.MaxAngularVelocity, 1.3f, 20f);
    }

    [Fact]
    public void A_see_through_body_is_shown_opaque_and_long_texts_are_cut()
    {
        using var w = new RealCarWorld();
        var (car, init, _) = Peer(w, w.Data.carTags[0]);
        init.FrontText ??= new GameObject("frontText", car).AddComponent<Korvanta.Engine.Rendering.TextMesh>();
        // FF000000 is red with zero alpha: the red must be kept and the alpha raised to 1, or a
        // peer could drive an invisible car. The text is 5000 letters plus a line break, far over
        // the window limit.
        init.InitializeForNetworkPlayerGamePlay("{\"cC\":\"FF000000\",\"hC\":\"00FF0010\",\"gC\":\"00000000\",\"fTxt\":\"" + new string('x', 5000) + "\\n\"}");
        Assert.Equal(1f, RealCarWorld.PartColour(car, 0).A);
        Assert.Equal(1f, RealCarWorld.PartColour(car, 0).R);
        // Models with fewer than three colourable parts skip this check, as there is no part 2 to
        // read.
        if (init.colorableObjects.Count > 2) Assert.Equal(1f, RealCarWorld.PartColour(car, 2).A);
        Assert.Equal(CarParametersInitializer.MaxPeerWindowText, init.FrontText!.Text.Length);
    }
}

/// <summary>The room's reader hands the car an object that can be read member by member without surprises.</summary>
public class RemoteCustomizationTests
{
    [Theory]
    [InlineData("{\"fNTxt\":\"a\",\"fNTxt\":\"b\",\"cC\":\"FF0000FF\"}", "b")]
    [InlineData("{\"fNTxt\":\"x\\uD800\",\"cC\":\"FF0000FF\"}", "x\uFFFD")]
    public void A_repeated_key_or_a_lone_surrogate_is_settled_when_the_text_is_read(string text, string name)
    {
        // Repeats and lone surrogates are resolved during reading, so the plain indexing and casts
        // below work. On an object parsed directly by JsonNode, the same access could throw.
        var json = Korvanta.Game.Multiplayer.PlayerInstantiater.ReadCustomization(text, 2)!;
        Assert.Equal(name, (string)json["fNTxt"]!);
        Assert.Equal("FF0000FF", (string)json["cC"]!);
    }
}
