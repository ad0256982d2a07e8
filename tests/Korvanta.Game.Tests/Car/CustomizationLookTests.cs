/*
 * Checks that a player's choices give the same car by different routes: dressed from the local
 * record, dressed from the JSON on a peer's copy, and loaded again by a new CarData on the same
 * store. Customise fills and saves the record of car 0, and RealCarWorld supplies the templates,
 * the store and the displayed cars. Further tests cover the size of the JSON and the separation of
 * paint between two copies of one car. DustColourTests checks that particle emitters take their
 * colours from the scene's SmokeColor.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Car;

/// <summary>A car dressed from the player's record and another player's copy of it dressed from its JSON look alike.</summary>
public class CustomizationLookTests
{
    /// <summary>Every choice of the garage on car 0, stored as the pages store it.</summary>
    private static void Customise(CarData d)
    {
        PreferencesUtility.SetNamePlayer("Rami");
        // The index selects the car, then the template and calculateAll load its record. The
        // choices must come after that, since loading again would replace them with what the store
        // holds.
        d.CurrentCarIndex = 0;
        d.UseCurrentTemplate();
        d.calculateAll();
        d.CarColor = Color.FromBytes(20, 60, 200); d.RoofColor = Color.FromBytes(250, 250, 250); d.GlassColor = new Color(0.1f, 0.5f, 0.2f, 0.6f);
        d.ColorLights = Color.FromBytes(255, 200, 90); d.ColorSmoke = Color.FromBytes(200, 30, 30, 140);
        d.TextFront = "كورفانتا"; d.ColorTextFront = Color.Yellow; d.TextBack = "drift";
        d.TextPlate0 = "٤٥٦٧"; d.TextPlate3 = "KRV";
        d.FrontBumber = 1;
        d.InteriaCarIndex = 1;
        d.RimType = 7; d.TireTextuerType = 4; d.WheelCamperF = -4f; d.WheelCamperB = -2.5f; d.SizeWheelF = 1.1f;
        var rec = d.decalParmeterInitObj;
        rec.SetActive(0, true); rec.SetStickerIndex(0, 2); rec.SetColour(0, Color.Red);
        // The negative x scale and the turn on top of the region's own rotation are there so that
        // sign and orientation have to survive the JSON too.
        rec.SetActive(1, true); rec.SetStickerIndex(1, 30); rec.SetScale(1, new Vector3(-0.9f, 0.5f, 0.6f));
        rec.SetRotation(1, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f) * rec.Rotation(1));
        rec.SetActive(3, true); rec.SetStickerIndex(3, 5);
        // The assignments above change the record in memory; these calls write it to the store,
        // which the relaunch test reads back.
        d.SaveColor(); d.SaveLightsColor(); d.SaveSmokeColor(); d.SaveText(); d.SavePlateText(); d.SaveBumbers(); d.SaveInterial();
        d.SaveWheelCustomization(); d.SaveWheelColorCustomization(); rec.SaveDecals();
    }

    [Fact]
    public void A_peers_copy_read_from_the_json_looks_like_the_owners_car()
    {
        using var w = new RealCarWorld();
        Customise(w.Data);
        var owner = w.Display(w.Data.carTags[0]);
        var json = w.Data.getCustomizationsJSON();
        var o = JsonNode.Parse(json)!.AsObject();
        // Customise switches on regions 0, 1 and 3, and only active regions are written, hence
        // three entries.
        Assert.Equal(3, o["dk"]!.AsArray().Count);
        Assert.Equal(1, (int)o["ic"]!);

        // The peer starts from the same bare template and gets its look from the JSON alone, so
        // any choice missing from the JSON shows up as a difference from the owner.
        var peer = GameObject.Instantiate(w.Data.CurrentTemplate!);
        peer.SetActive(true);
        var pi = RealCarWorld.Init(peer);
        pi.InitializeForNetworkPlayerGamePlay((JsonObject)JsonNode.Parse(json)!);
        var oi = RealCarWorld.Init(owner);

        Assert.Equal(oi.colorableMaterials!.Select(m => m.Color), pi.colorableMaterials!.Select(m => m.Color));
        Assert.Equal(oi.colorableGlassMaterial!.Color, pi.colorableGlassMaterial!.Color);
        Assert.Equal(oi.FrontLight.Select(l => l.Color), pi.FrontLight.Select(l => l.Color));
        Assert.Equal((oi.FrontText!.Text, oi.FrontText.Color, oi.BackText!.Text), (pi.FrontText!.Text, pi.FrontText.Color, pi.BackText!.Text));
        Assert.Equal(oi.frontPlateText.Concat(oi.backPlateText).Select(t => t.Text), pi.frontPlateText.Concat(pi.backPlateText).Select(t => t.Text));
        Assert.Equal(oi.frontBumber.Select(b => b.ActiveSelf), pi.frontBumber.Select(b => b.ActiveSelf));
        // Equality alone would also hold if neither car had been dressed. This line, and the -4
        // camber check further down, prove that the choices really arrived.
        Assert.True(oi.frontBumber[1].ActiveSelf);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(oi.wheels[i].Transform.LocalScale, pi.wheels[i].Transform.LocalScale);
            Assert.Equal(oi.rims[i].rimsObj.Select(r => r.ActiveSelf), pi.rims[i].rimsObj.Select(r => r.ActiveSelf));
            // Compares references: both cars must use the very same texture object, not two equal
            // ones.
            Assert.Same(oi.tireMaterialArr[i]!.Texture, pi.tireMaterialArr[i]!.Texture);
        }
        Assert.Equal(oi.wc.Select(x => x.Camber), pi.wc.Select(x => x.Camber));
        Assert.Contains(-4f, pi.wc.Select(x => x.Camber));
        var op = oi.DecalProjectors; var pp = pi.DecalProjectors;
        for (int r = 0; r < 5; r++)
        {
            // Drawn state is compared for all five regions first. Regions 2 and 4 are off on both
            // cars and are then skipped, because they have no sticker to compare.
            Assert.True(op[r]!.IsDrawn == pp[r]!.IsDrawn, $"region {r}: owner {op[r]!.IsDrawn} ({op[r]!.active} {op[r]!.baked}), peer {pp[r]!.IsDrawn} ({pp[r]!.active} {pp[r]!.baked} {pp[r]!.GameObject.ActiveInHierarchy})");
            if (!op[r]!.IsDrawn) continue;
            Assert.Equal(op[r]!.stickerIndex, pp[r]!.stickerIndex);
            Assert.Equal(op[r]!.color, pp[r]!.color);
            Assert.True(Vector3.Distance(op[r]!.Transform.LocalPosition, pp[r]!.Transform.LocalPosition) < 1e-4f);
            Assert.True(Vector3.Distance(op[r]!.Transform.LocalScale, pp[r]!.Transform.LocalScale) < 1e-4f);
            // A quaternion and its negative describe the same turn, so the sign of the dot product
            // is dropped. The dot is the cosine of half the angle between the turns, so 0.9999
            // allows about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(op[r]!.Transform.LocalRotation, pp[r]!.Transform.LocalRotation)) > 0.9999f);
            // Equal triangle counts show that both stickers were cut from the bodywork in the same
            // way, beyond having equal transforms.
            Assert.Equal(op[r]!.StickerRenderer!.Mesh!.TriangleCount, pp[r]!.StickerRenderer!.Mesh!.TriangleCount);
        }
        Assert.Equal(3, op.Count(p => p!.IsDrawn));
    }

    [Fact]
    public void Five_stickers_and_the_longest_texts_still_fit_in_a_networked_cars_creation_data()
    {
        using var w = new RealCarWorld();
        Customise(w.Data);
        // Switches on the regions Customise left off and gives them turns with long decimals, so
        // that the sticker list is close to its largest.
        for (int r = 0; r < 5; r++) { w.Data.decalParmeterInitObj.SetActive(r, true); w.Data.decalParmeterInitObj.SetRotation(r, Quaternion.CreateFromYawPitchRoll(0.3f * r, 0.1f, 0.2f)); }
        w.Data.TextFront = new string('ك', Korvanta.Game.Garage.Customization.writeTextPanel.MAX_TEXT);
        w.Data.TextBack = new string('ش', Korvanta.Game.Garage.Customization.writeTextPanel.MAX_TEXT);
        var bytes = System.Text.Encoding.UTF8.GetByteCount(w.Data.getCustomizationsJSON());
        Assert.True(bytes < Korvanta.Net.Protocol.ProtocolLimits.MAX_INSTANTIATION_DATA_BYTES / 2, $"{bytes} bytes");
    }

    [Fact]
    public void A_body_coloured_bumper_takes_the_body_paint_of_its_own_car_only()
    {
        using var w = new RealCarWorld();
        // Both cars are copies of one template. If they shared a bumper material, painting the
        // first would turn the second blue as well.
        var a = RealCarWorld.Init(w.Display(w.Data.carTags[0]));
        var b = RealCarWorld.Init(w.Display(w.Data.carTags[0]));
        a.setBodyColors(Color.Blue);
        var bumper = a.backBumber[0].GetComponentInChildren<MeshRenderer>(true)!;
        Assert.Equal(Color.Blue, bumper.Material!.Color);
        Assert.NotEqual(Color.Blue, b.backBumber[0].GetComponentInChildren<MeshRenderer>(true)!.Material!.Color);
    }

    [Fact]
    public void Every_choice_comes_back_after_a_relaunch()
    {
        using var w = new RealCarWorld();
        Customise(w.Data);
        var before = w.Data.getCustomizationsJSON();
        // a new start on the same store, as the next launch
        CarData.ResetInstance();
        var again = new GameObject("CarData2").AddComponent<CarData>();
        again.CurrentCarIndex = 0;
        again.UseCurrentTemplate();
        again.calculateAll();
        // One string comparison covers every member sent, including its order and number format.
        Assert.Equal(before, again.getCustomizationsJSON());
        Assert.Equal(1, again.InteriaCarIndex);
        Assert.True(again.decalParmeterInitObj.IsActive(3));
    }
}

public class DustColourTests
{
    [Fact]
    public void Dust_and_sand_take_the_scenes_colours_from_start_to_end_of_life()
    {
        using var w = new RealCarWorld();
        // The scene's colours are set before the car is displayed, so they are in place when the
        // car's tints run in the frame that Display advances.
        var scene = new GameObject("SceneDust").AddComponent<SmokeColor>();
        scene.startColorSmoke = Color.Red; scene.endColorSmoke = Color.Blue;
        scene.startColorSandThrower = Color.Green; scene.endColorSandThrower = Color.White;
        var car = w.Display(w.Data.carTags[0]);
        var tints = car.GetComponentsInChildren<ColorParticle>(true).ToList();
        Assert.Equal(4, tints.Count);
        var front = tints.First(t => t.carDust).GetComponent<ParticleEmitter>()!;
        var rear = tints.First(t => t.sandThrower).GetComponent<ParticleEmitter>()!;
        Assert.Equal((Color.Red, Color.Blue, true), (front.StartColor, front.EndColor, front.ColorOverLifetime));
        Assert.Equal((Color.Green, Color.White), (rear.StartColor, rear.EndColor));
        // a grain near the end of its life has turned towards the end colour and faded
        front.Emit(1);
        // Nine tenths of the grain's own lifetime leaves it alive but nearly finished. With a
        // straight blend from red to blue it would have R 0.1 and B 0.9, and an alpha fading
        // evenly from 1 would be 0.1, under the 0.2 allowed.
        front.Simulate(front.Particles[0].Lifetime * 0.9f);
        var p = front.Particles[0];
        Assert.True(p.Color.B > p.Color.R && p.Color.A < 0.2f);
        GameObject.Destroy(scene.GameObject);
    }
}
