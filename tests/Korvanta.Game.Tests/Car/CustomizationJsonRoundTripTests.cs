/*
 * Follows a customised car from the owner's CarData through JSON to a second copy, then compares
 * the two. Dressed supplies a template with each text, light and plate that Look reads; the test
 * sets and saves the owner's choices, builds the owner car, takes the JSON and feeds it to
 * InitializeForNetworkPlayerGamePlay on a fresh instance. Look flattens a car into strings, so one
 * assertion covers paint, texts and handling.
 */
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;

namespace Korvanta.Game.Tests.Car;

/// <summary>The owner's car and a peer's copy built from the owner's customisation JSON look and drive the same.</summary>
public class CustomizationJsonRoundTripTests
{
    /// <summary>A test car with window texts, a headlight and two four-field plates.</summary>
    private static GameObject Dressed(TestCar spec)
    {
        var root = CarWorld.Build(spec);
        var init = root.GetComponent<CarParametersInitializer>()!;
        init.FrontText = new GameObject("frontText", root).AddComponent<TextMesh>();
        init.BackText = new GameObject("backText", root).AddComponent<TextMesh>();
        init.FrontLight.Add(new GameObject("headlight", root).AddComponent<Light>());
        for (int i = 0; i < 4; i++)
        {
            init.frontPlateText.Add(new GameObject("fp" + i, root).AddComponent<TextMesh>());
            init.backPlateText.Add(new GameObject("bp" + i, root).AddComponent<TextMesh>());
        }
        return root;
    }

    /// <summary>
    /// Returns the values in a fixed order, so equal arrays mean equal cars and the first differing
    /// position points to the property that was lost. Colours are compared as RGBA text, so the
    /// transparency of the glass counts too. The car must have its materials set up and at least
    /// one front light.
    /// </summary>
    private static string[] Look(GameObject car)
    {
        var init = car.GetComponent<CarParametersInitializer>()!;
        var c = car.GetComponent<VehicleController>()!;
        return init.colorableMaterials!.Select(m => m.Color.ToHtmlStringRGBA())
            .Append(init.colorableGlassMaterial!.Color.ToHtmlStringRGBA())
            .Append(init.FrontText!.Text).Append(init.BackText!.Text)
            .Append(init.FrontText.Color.ToHtmlStringRGBA()).Append(init.BackText.Color.ToHtmlStringRGBA())
            .Append(init.FrontLight[0].Color.ToHtmlStringRGBA())
            .Concat(init.frontPlateText.Select(t => t.Text)).Concat(init.backPlateText.Select(t => t.Text))
            .Append($"{c.MaxSpeed} {c.EngineTorque} {c.BrakeTorque} {c.AntiRollFrontHorizontal} {c.AntiRollRearHorizontal}")
            .Append($"{c.BehaviorType} {c.MaxAngularVelocity}")
            .ToArray();
    }

    [Fact]
    public void A_peer_copy_built_from_the_json_looks_and_drives_like_the_owner_car()
    {
        using var w = new CarWorld();
        // The loader receives a full path, so the prefix is cut off to leave the tag as the name
        // of the test car.
        CarData.TemplateLoader = path => Dressed(new TestCar(path[CarData.LOCAL_CARS_PATH.Length..], Parts: 7));
        var data = w.StartCarData();
        data.SetDriftType(2);
        var tag = data.CurrentCarTag;

        // The owner customised and upgraded the car and saved it.
        data.UseCurrentTemplate();
        data.calculateAll();
        // The body parts get different colours, so two fields swapped on the way through the JSON
        // would show up in Look.
        data.CarColor = new Color(0.9f, 0.2f, 0.1f); data.DoorColor = new Color(0.1f, 0.1f, 0.8f); data.HoodColor = Color.Black;
        data.RoofColor = Color.White; data.TrunkColor = new Color(0.3f, 0.9f, 0.3f); data.GlassColor = new Color(0f, 0f, 0f, 0.6f);
        data.ColorLights = new Color(1f, 0.85f, 0.4f); data.ColorTextFront = Color.Yellow; data.ColorTextBack = Color.Red;
        // The quotes and the backslash have to be escaped in the JSON; written raw, they would
        // break the parse or change the text.
        data.TextFront = "KORVANTA \"1\""; data.TextBack = "c:\\drift"; data.TextPlate0 = "4321"; data.TextPlate3 = "XYZ";
        data.SaveColor(); data.SaveLightsColor(); data.SaveText(); data.SavePlateText();
        data.MotorUpgradeLevel = 3; data.NitrosUpgradeLevel = 2; data.BrakesUpgradeLevel = 1; data.SuspensionUpgradeLevel = 3;

        var owner = data.instantiateCarForGamePlay(null)!;
        // Taken before the drift type changes below, so it carries the mode chosen with
        // SetDriftType(2).
        var json = data.getCustomizationsJSON();

        // On the peer's device another mode is chosen; the peer's copy must still drive in the owner's.
        data.SetDriftType(1);
        var peer = GameObject.Instantiate(data.CurrentTemplate!);
        peer.SetActive(true);
        peer.GetComponent<CarParametersInitializer>()!.InitializeForNetworkPlayerGamePlay(JsonNode.Parse(json)!.AsObject());

        Assert.Equal(Look(owner), Look(peer));
        var pc = peer.GetComponent<VehicleController>()!;
        Assert.Equal(BehaviorType.Racing, pc.BehaviorType);
        // Motor level 3 adds 3 * 30 to 200, giving 290. The fixed number matters because the Look
        // comparison would also pass if neither car had received its upgrade.
        Assert.Equal(200 + 3 * 30, pc.MaxSpeed);
        Assert.True(pc.IsMultiplayer);
        // Parts 5 and 6 wear the body colour; the template keeps its own colours.
        var mats = peer.GetComponent<CarParametersInitializer>()!.colorableMaterials!;
        Assert.Equal(mats[0].Color, mats[6].Color);
        Assert.Equal(CarWorld.PartColors[0], data.CurrentTemplate!.FindChild("part0")!.GetComponent<MeshRenderer>()!.Material!.Color);
        Assert.Equal(tag, owner.Tag);
    }
}
