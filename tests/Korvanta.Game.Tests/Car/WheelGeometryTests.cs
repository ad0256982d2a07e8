/*
 * Checks how wheel settings reach the drawn wheels, the wheel colliders and the body collider of a
 * car, and which values end up in the preferences. Each test builds its own RealCarWorld, displays
 * or drives a car chosen by its hasWheelCustomization flag, calls setters on the component that
 * RealCarWorld.Init returns, and reads transforms, colliders or PreferencesUtility back. In the
 * wheel arrays 0 and 1 are the front pair and 2 and 3 the rear pair; in the preference calls axle
 * 0 is the front and 1 the rear. A stored -10 means that no value has been set.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Car;

public class WheelGeometryTests
{
    /// <summary>
    /// Takes the first catalogue car that allows wheel changes. First throws when there is none, so
    /// the tests fail instead of passing without checking a car.
    /// </summary>
    private static string WheelCar => CarTemplates.CatalogueTags.First(t => CarTemplates.Data(t)!.properties.hasWheelCustomization);

    [Fact]
    public void Front_track_size_and_width_move_and_scale_the_front_wheels_and_colliders()
    {
        using var w = new RealCarWorld();
        var init = RealCarWorld.Init(w.Display(WheelCar));
        init.SetWidthTrackWheelFront(1.2f);
        // The setter takes the distance from the centre line, not the full track: 1.2 puts wheel 0
        // at -1.2 and wheel 1 at +1.2, which is 2.4 apart. The colliders must move along, or the
        // car would roll on wheels that are not where they are drawn.
        Assert.Equal(-1.2f, init.wheels[0].Transform.LocalPosition.X);
        Assert.Equal(1.2f, init.wheels[1].Transform.LocalPosition.X);
        Assert.Equal(-1.2f, init.wheelsCollider[0].Transform.LocalPosition.X);
        Assert.Equal(1.2f, init.wheelsCollider[1].Transform.LocalPosition.X);

        // Both X scales are read before the size changes, because size may only touch Y and Z.
        float x = init.wheels[0].Transform.LocalScale.X, xr = init.wheels[1].Transform.LocalScale.X;
        init.SetSizeWheelFront(1.3f);
        Assert.Equal(new Vector3(x, 1.3f, 1.3f), init.wheels[0].Transform.LocalScale);
        // Wheel 1 is mirrored, so its drawn Y scale is -1.3 while its collider keeps a positive
        // 1.3 on all axes.
        Assert.Equal(new Vector3(xr, -1.3f, 1.3f), init.wheels[1].Transform.LocalScale);
        Assert.Equal(new Vector3(1.3f), init.wheelsCollider[0].Transform.LocalScale);
        Assert.Equal(new Vector3(1.3f), init.wheelsCollider[1].Transform.LocalScale);
        // A rear collider still at scale one shows that the front setter leaves the other axle
        // alone.
        Assert.Equal(Vector3.One, init.wheelsCollider[2].Transform.LocalScale);

        init.SetWidthWheelFront(1.4f);
        Assert.Equal(1.4f, init.wheels[0].Transform.LocalScale.X);
        // Width carries the mirror sign on X in the same way: 1.4 becomes -1.4 on wheel 1.
        Assert.Equal(-1.4f, init.wheels[1].Transform.LocalScale.X);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(9, 0f)]
    [InlineData(10, 0.008f)]
    [InlineData(55, 0.04f)]
    [InlineData(100, 0.08f)]
    public void Tyre_size_grows_the_collider_by_whole_tens_and_shapes_the_tyre(int size, float added)
    {
        using var w = new RealCarWorld();
        var init = RealCarWorld.Init(w.Display(WheelCar));
        // Read before the setter runs, since the growth is measured from this base radius.
        float r = init.raduisWheelColiderR;
        init.SetSizeTireBack(size);
        // Each whole ten adds 0.008: size 55 counts as five tens and adds 0.04, while size 9 adds
        // nothing.
        Assert.Equal(r + added, init.wheelsCollider[2].Radius, 5);
        Assert.Equal(r + added, init.wheelsCollider[3].Radius, 5);
        // The blend shape follows the exact size without rounding to tens, so 55 gives 0.55. Front
        // tyre 0 stays at 0 because only the back was set.
        Assert.Equal(size / 100f, init.tierMeshRender[3].Mesh!.BlendShapes[0].Weight, 5);
        Assert.Equal(0f, init.tierMeshRender[0].Mesh!.BlendShapes[0].Weight);
    }

    [Fact]
    public void Rim_type_20_shows_the_last_model_on_every_wheel_and_brake_and_tread_textures_change()
    {
        using var w = new RealCarWorld();
        var init = RealCarWorld.Init(w.Display(WheelCar));
        init.SetRimType(20);
        // Compares the whole row of active flags with one that is true at index 20 only, so a
        // model left showing from an earlier type would fail too.
        Assert.All(init.rims, r => Assert.Equal(Enumerable.Range(0, r.rimsObj.Count).Select(j => j == 20), r.rimsObj.Select(o => o.ActiveSelf)));
        init.SetbreakType(9);
        init.SetTireType(8);
        // Same compares references: the materials must hold the very texture object from the
        // array, not an equal one.
        Assert.All(init.brakeMaterialArr.Take(4), m => Assert.Same(init.brakeTextuers[9], m!.Texture));
        Assert.All(init.tireMaterialArr, m => Assert.Same(init.tireTextuers[8], m!.Texture));
        init.setRimRefliction(0.25f);
        Assert.All(init.RimMaterialArr.SelectMany(r => r), m => Assert.Equal(0.25f, m!.Smoothness));
    }

    [Fact]
    public void A_first_display_of_a_never_customised_car_stores_the_modelled_geometry_and_moves_nothing()
    {
        using var w = new RealCarWorld();
        var tag = WheelCar;
        // The index is set before CurrentTemplate is read, so that the template belongs to the car
        // under test.
        w.Data.CurrentCarIndex = w.Index(tag);
        var template = RealCarWorld.Init(w.Data.CurrentTemplate!);
        var modelFL = w.Data.CurrentTemplate!.FindDescendant("WheelFL")!.Transform;
        var modelRL = w.Data.CurrentTemplate!.FindDescendant("WheelRL")!.Transform;
        var car = w.Display(tag);
        var init = RealCarWorld.Init(car);
        // the suspension sets the drawn wheel's height; across and along the car it stays where it was modelled
        Assert.Equal((modelFL.LocalPosition.X, modelFL.LocalPosition.Z), (init.wheels[0].Transform.LocalPosition.X, init.wheels[0].Transform.LocalPosition.Z));
        Assert.Equal(modelFL.LocalScale, init.wheels[0].Transform.LocalScale);
        // Size is stored from the Y scale, track from the X position and width from the X scale.
        // The last two are stored as magnitudes, so a left wheel modelled at a negative X still
        // gives a positive track.
        Assert.Equal(modelFL.LocalScale.Y, PreferencesUtility.GetWheelSize(tag, 0));
        Assert.Equal(MathF.Abs(modelFL.LocalPosition.X), PreferencesUtility.GetWidthTrack(tag, 0));
        Assert.Equal(MathF.Abs(modelRL.LocalPosition.X), PreferencesUtility.GetWidthTrack(tag, 1));
        Assert.Equal(MathF.Abs(modelRL.LocalScale.X), PreferencesUtility.GetWidthWheel(tag, 1));
        // The player data must carry the same numbers as the preferences. SizeWheelB is compared
        // with the front wheel's scale, so the check relies on this car having equal modelled
        // sizes front and rear.
        Assert.Equal(MathF.Abs(modelFL.LocalPosition.X), w.Data.TrackWidthF);
        Assert.Equal(modelFL.LocalScale.Y, w.Data.SizeWheelB);
        _ = template;
    }

    [Fact]
    public void A_driving_car_with_an_unset_record_stores_under_its_own_tag_and_a_peers_car_stores_nothing()
    {
        using var w = new RealCarWorld();
        var tag = WheelCar;
        w.Drive(tag);
        // Driving replaces the unset -10 with a real size under the car's own tag. The two reads
        // below would differ from -10 if the values had been stored under an empty tag.
        Assert.True(PreferencesUtility.GetWheelSize(tag, 0) > 0);
        Assert.Equal(-10f, PreferencesUtility.GetWheelSize("", 0));
        Assert.Equal(-10f, PreferencesUtility.GetWidthTrack("", 1));

        // Searching from the end and excluding the driven tag gives a car whose record the drive
        // above has not filled.
        var other = CarTemplates.CatalogueTags.Last(t => t != tag && CarTemplates.Data(t)!.properties.hasWheelCustomization);
        var peerTemplate = CarTemplates.Load("LocalCars/" + other)!;
        var peer = GameObject.Instantiate(peerTemplate);
        peer.SetActive(true);
        float sizeBefore = w.Data.SizeWheelF;
        // The peer's data carries -10 for size, track and width, the same unset state that makes
        // the player's own car store its geometry. For a peer neither the preferences nor the
        // local SizeWheelF may change.
        RealCarWorld.Init(peer).InitializeForNetworkPlayerGamePlay(new JsonObject { ["hwc"] = 1, ["swf"] = -10, ["TWHF"] = -10, ["WWB"] = -10 });
        Assert.Equal(-10f, PreferencesUtility.GetWheelSize(other, 0));
        Assert.Equal(-10f, PreferencesUtility.GetWidthTrack(other, 0));
        Assert.Equal(-10f, PreferencesUtility.GetWidthWheel(other, 1));
        Assert.Equal(sizeBefore, w.Data.SizeWheelF);
    }

    [Fact]
    public void Both_track_changes_refit_the_body_collider_to_the_rear_track()
    {
        using var w = new RealCarWorld();
        var init = RealCarWorld.Init(w.Display(WheelCar));
        var box = init.colliderCar!.BoxCollider!;
        init.SetWidthTrackWheelBack(1.3f);
        // The magnitude is taken because a mirrored wheel has a negative X scale.
        float sx = MathF.Abs(init.wheels[2].Transform.LocalScale.X);
        // The body is twice the rear track plus 0.2 plus an eighth of the wheel's X scale: with a
        // scale of 1 that is 2.6 + 0.2 + 0.125 = 2.925.
        Assert.Equal(1.3f * 2 + 0.2f + sx * 0.125f, box.Size.X, 4);
        init.SetWidthTrackWheelFront(0.7f);
        // The front track of 0.7 leaves the width as it was. Fitted to the front, the same sum
        // would give only 1.725 for a scale of 1.
        Assert.Equal(1.3f * 2 + 0.2f + sx * 0.125f, box.Size.X, 4);
    }

    [Fact]
    public void Camber_goes_to_the_axles_wheels_only()
    {
        using var w = new RealCarWorld();
        var car = w.Display(WheelCar);
        var init = RealCarWorld.Init(car);
        init.SetCamberFront(-4f);
        init.SetCamberBack(2f);
        var c = car.GetComponent<Korvanta.Engine.Vehicles.VehicleController>()!;
        // Both wheels of an axle receive the same signed angle; it is not mirrored between left
        // and right.
        Assert.Equal((-4f, -4f, 2f, 2f), (c.FrontLeftWheel!.Camber, c.FrontRightWheel!.Camber, c.RearLeftWheel!.Camber, c.RearRightWheel!.Camber));
    }

    [Fact]
    public void A_car_without_wheel_customisation_keeps_its_modelled_wheels()
    {
        using var w = new RealCarWorld();
        var tag = CarTemplates.CatalogueTags.First(t => !CarTemplates.Data(t)!.properties.hasWheelCustomization);
        w.Data.CurrentCarIndex = w.Index(tag);
        w.Data.calculateAll();
        // A size is stored before the car is displayed, so it would show on the wheels if the
        // display applied it to this car.
        PreferencesUtility.SetWheelSize(tag, 0, 1.4f);
        var car = w.Display(tag);
        var init = RealCarWorld.Init(car);
        // With no entries in wheels, the modelled scale of one and the first rim must remain.
        Assert.Empty(init.wheels);
        Assert.Equal(Vector3.One, car.FindDescendant("WheelFL")!.Transform.LocalScale);
        Assert.True(car.FindDescendant("RimHolder")!.Children[0].ActiveSelf);
    }
}
