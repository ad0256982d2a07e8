/*
 * Checks that FixWheel undoes a rear tyre burst. The test puts a driven car into the burst state
 * by hand, calls FixWheel and compares radius, tyres and explosion budget with their earlier
 * values.
 */
using Korvanta.Engine;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;

namespace Korvanta.Game.Tests.Car;

public class ExplosionWheelTests
{
    [Fact]
    public void A_repair_restores_the_rear_radius_shows_the_rear_tyres_and_refills_the_budget()
    {
        using var w = new RealCarWorld();
        var car = w.Drive(w.Data.carTags[0]);
        // One frame lets ExplosionWheel record the modelled radius; it has to happen before the
        // radii are overwritten below, or the repair would have nothing right to restore.
        w.Host.RunFrames(1);
        var ew = car.GetComponent<ExplosionWheel>()!;
        var c = car.GetComponent<VehicleController>()!;
        float radius = c.RearRightWheelCollider!.Radius;
        Assert.Equal(radius, ew.OrginalRaduisWheel);
        // a burst as the wear leaves it
        ew.isWheelExpolded = true;
        ew.wheelExplosionCount = 0;
        c.RearLeftWheelCollider!.Radius = ExplosionWheel.BURST_RADIUS;
        c.RearRightWheelCollider.Radius = ExplosionWheel.BURST_RADIUS;
        var init = RealCarWorld.Init(car);
        init.tire[2].SetActive(false); init.tire[3].SetActive(false);
        ew.FixWheel();
        Assert.False(ew.isWheelExpolded);
        Assert.Equal(ew.limitExplosion, ew.wheelExplosionCount);
        Assert.Equal(radius, c.RearLeftWheelCollider.Radius);
        Assert.True(init.tire[2].ActiveSelf && init.tire[3].ActiveSelf);
    }
}
