/*
 * Drives simulated cars through TestDrive.Run and TestDrive.StoppingDistance and checks speed,
 * drift, roll and braking. Many checks compare two runs by a ratio or margin instead of exact
 * figures, which leaves room for tuning the physics. The vehicle settings are a shared singleton,
 * and xUnit builds a new instance of the class for each test case, so the constructor and Dispose
 * reset them before and after every case.
 */
using Korvanta.Engine.Physics;
using Korvanta.Engine.Vehicles;

namespace Korvanta.Engine.Tests.Vehicles;

/// <summary>Whole-car behaviour on the flat test ground, driven by the same manoeuvre the testdrive tool runs.</summary>
public class TestDriveTests : IDisposable
{
    /// <summary>
    /// The default car is the baseline of the comparisons; variants are made using "with", which
    /// leaves this one unchanged.
    /// </summary>
    private readonly VehicleSpec car = new();

    public TestDriveTests() => VehicleGlobalSettings.Instance.Reset();
    public void Dispose() => VehicleGlobalSettings.Instance.Reset();

    [Fact]
    public void RacingCarReachesPlausibleTopSpeedAndGoesFasterOnAsphaltThanOnSand()
    {
        var asphalt = TestDrive.Run(car, SurfaceType.Asphalt, 25, BehaviorType.Racing);
        var sand = TestDrive.Run(car, SurfaceType.Sand, 25, BehaviorType.Racing);
        // The top speed may exceed the specified maximum by at most 5 percent: a limit of 200
        // would allow 210.
        Assert.InRange(asphalt.TopSpeedKmh, 140f, car.MaxSpeedKmh * 1.05f);
        // A NaN time fails here too, since NaN sorts below the lower bound.
        Assert.InRange(asphalt.Time0To100, 4f, 12f);
        Assert.True(sand.TopSpeedKmh < asphalt.TopSpeedKmh * 0.8f, $"sand {sand.TopSpeedKmh} vs asphalt {asphalt.TopSpeedKmh}");
        Assert.True(asphalt.Upright && sand.Upright);
    }

    [Fact]
    public void EndlessDriftHoldsTheSlideFarLongerThanRacing()
    {
        var racing = TestDrive.Run(car, SurfaceType.Asphalt, 25, BehaviorType.Racing);
        var endless = TestDrive.Run(car, SurfaceType.Asphalt, 25, BehaviorType.EndlessDrift);
        // Math.Max keeps the bar above zero: if racing never drifts, endless drift still needs 3
        // frames, and with 10 racing frames it needs 30.
        Assert.True(endless.DriftFrames >= 3 * Math.Max(1, racing.DriftFrames), $"endless {endless.DriftFrames} vs racing {racing.DriftFrames}");
        Assert.True(endless.Upright);
    }

    [Theory]
    [InlineData(BehaviorType.Simulator)]
    [InlineData(BehaviorType.Racing)]
    [InlineData(BehaviorType.SemiArcade)]
    [InlineData(BehaviorType.Drift)]
    [InlineData(BehaviorType.EndlessDrift)]
    [InlineData(BehaviorType.Fun)]
    [InlineData(BehaviorType.Custom)]
    [InlineData(BehaviorType.DriftRace)]
    public void EveryBehaviourStaysUprightThroughTheHandbrakeTurn(BehaviorType behaviour)
    {
        foreach (var surface in new[] { SurfaceType.Asphalt, SurfaceType.Sand })
        {
            var r = TestDrive.Run(car, surface, 20, behaviour);
            Assert.True(r.Upright, $"{behaviour} on {surface} rolled {r.MaxRollDegrees} degrees");
            // A car that hardly moves would stay upright as well, so this makes sure the run
            // reached a real speed.
            Assert.True(r.TopSpeedKmh > 60f);
        }
    }

    /// <summary>
    /// Each entry raises one figure and leaves the rest at their defaults, so a gain over the
    /// baseline comes from that figure alone. The string labels failures and selects the extra
    /// check below.
    /// </summary>
    public static TheoryData<string, VehicleSpec> Upgrades => new()
    {
        { "engine torque", new VehicleSpec { EngineTorque = 3000 } },
        { "maximum speed", new VehicleSpec { MaxSpeedKmh = 250 } },
    };

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void StrongerFiguresGiveAFasterCar(string figure, VehicleSpec upgraded)
    {
        var baseRun = TestDrive.Run(car, SurfaceType.Asphalt, 30, BehaviorType.Racing);
        var better = TestDrive.Run(upgraded, SurfaceType.Asphalt, 30, BehaviorType.Racing);
        Assert.True(better.TopSpeedKmh > baseRun.TopSpeedKmh + 3f, $"{figure}: top speed {better.TopSpeedKmh} vs {baseRun.TopSpeedKmh}");
        // Only more torque is required to shorten the sprint; a higher speed limit need not change
        // it.
        if (figure == "engine torque") Assert.True(better.Time0To100 < baseRun.Time0To100 - 0.5f, $"0-100 {better.Time0To100} vs {baseRun.Time0To100}");
    }

    [Fact]
    public void StrongerBrakesStopShorter()
    {
        float normal = TestDrive.StoppingDistance(car, SurfaceType.Asphalt, 100);
        float strong = TestDrive.StoppingDistance(car with { BrakeTorque = 3500 }, SurfaceType.Asphalt, 100);
        Assert.InRange(normal, 30f, 150f);
        // Stronger brakes must save over a fifth of the distance: from 50 metres down to less than
        // 40.
        Assert.True(strong < normal * 0.8f, $"{strong} vs {normal}");
    }

    [Fact]
    public void StifferAntiRollBarsLeanTheCarLess()
    {
        var soft = TestDrive.Run(car with { AntiRollFront = 500, AntiRollRear = 500 }, SurfaceType.Asphalt, 20, BehaviorType.Racing);
        var stiff = TestDrive.Run(car with { AntiRollFront = 5000, AntiRollRear = 5000 }, SurfaceType.Asphalt, 20, BehaviorType.Racing);
        // The bars are ten times stiffer, yet only a quarter less roll is demanded: 4 degrees must
        // drop below 3.
        Assert.True(stiff.MaxRollDegrees < soft.MaxRollDegrees * 0.75f, $"{stiff.MaxRollDegrees} vs {soft.MaxRollDegrees}");
    }

    [Fact]
    public void SummaryLineCarriesTheFourFigures()
    {
        // 181.25 is exact in binary, so it tests rounding at the midpoint, expected as 181.3. The
        // NaN time must be written as -1.
        var r = new TestDriveResult { TopSpeedKmh = 181.25f, Time0To100 = float.NaN, DriftFrames = 12, Upright = true };
        Assert.Equal("top_speed_kmh=181.3 time_0_100_s=-1 drift_frames=12 upright=true", r.Lines().Last());
    }
}
