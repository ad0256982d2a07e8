using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Tests.Car;
using Xunit.Abstractions;

namespace Korvanta.Game.Tests.World;

/// <summary>
/// A car that slides off the road into the sand must be able to drive out: at full throttle every car climbs the
/// steepest sand the maps allow, from a standstill at its foot.
/// </summary>
public class SandClimbTests
{
    private readonly ITestOutputHelper _out;
    public SandClimbTests(ITestOutputHelper o) => _out = o;

    /// <summary>Speed (km/h) held on the slope after <paramref name="seconds"/> of full throttle from rest, and metres climbed.</summary>
    public static (float kmh, float climbed) Climb(string tag, float slope, SurfaceType surface, float seconds = 10)
    {
        using var world = new RealCarWorld();
        var t = Terrain.CreateFlat("Slope", new Vector3(-60, 0, -20), 120, 420, 84, surface);
        for (int iz = 0; iz <= t.Resolution; iz++)
            for (int ix = 0; ix <= t.Resolution; ix++)
            {
                float z = -20 + iz * 420f / t.Resolution;
                t.SetHeight(ix, iz, MathF.Max(0, z - 6) * slope);
            }
        t.Apply();
        var car = world.Drive(tag);
        var c = car.GetComponent<VehicleController>()!;
        c.ExternallyControlled = true;
        world.Host.RunFrames(20, 0.02f);
        float startY = car.Transform.Position.Y;
        for (int i = 0; i < seconds / 0.02f; i++)
        {
            c.GasInput = 1; c.BrakeInput = 0; c.SteerInput = 0; c.HandbrakeInput = 0;
            world.Host.Frame(0.02f);
        }
        return (c.Speed, car.Transform.Position.Y - startY);
    }

    [Theory]
    [InlineData("CAR_Sedan"), InlineData("CAR_Classic"), InlineData("CAR_Hatchback"), InlineData("CAR_SUV")]
    public void Every_car_climbs_the_steepest_sand_of_the_maps(string tag)
    {
        var (kmh, climbed) = Climb(tag, 0.25f, SurfaceType.Sand);
        _out.WriteLine($"{tag}: {kmh:0.0} km/h, climbed {climbed:0.0} m");
        Assert.True(kmh > 12f, $"{tag} crawls at {kmh:0.0} km/h up a sand slope of 0.25");
        Assert.True(climbed > 4f, $"{tag} climbed only {climbed:0.0} m");
    }
}

/// <summary>Off the road in the high dunes: wherever the car lands in the sand, full throttle drives it on.</summary>
public class DunesDriveOutTests
{
    private readonly ITestOutputHelper _out;
    public DunesDriveOutTests(ITestOutputHelper o) => _out = o;

    [Theory]
    [InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5), InlineData(6)]
    public void A_car_dropped_in_the_dunes_drives_out_at_full_throttle(int seed)
    {
        using var world = new RealCarWorld();
        var data = Korvanta.Game.Session.MapData.Load(Korvanta.Game.Foundation.GameConstants.E_AlMindassah_SCENE_NAME)!;
        var layout = Korvanta.Game.Session.MapBuilder.Build(data);
        var g = layout.Ground;
        var rnd = new Random(seed);
        Vector3 at;
        do
        {
            at = new Vector3((float)(rnd.NextDouble() - 0.5) * (g.Size - 2 * data.edges.width - 40), 0, (float)(rnd.NextDouble() - 0.5) * (g.Size - 2 * data.edges.width - 40));
        } while (layout.Terrain.GetSurface(at.X, at.Z) != SurfaceType.Sand);
        at.Y = layout.Terrain.SampleHeight(at.X, at.Z) + 0.8f;
        var car = world.Drive("CAR_Sedan");
        // heading roughly towards the middle, so the drive meets dunes and bowls rather than the mountains at the edge
        float toCentre = MathF.Atan2(-at.X, -at.Z);
        float heading = toCentre + ((float)rnd.NextDouble() - 0.5f) * 2f;
        car.GetComponent<Rigidbody>()!.Teleport(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading)); // +Z turned by the heading
        var c = car.GetComponent<VehicleController>()!;
        c.ExternallyControlled = true;
        world.Host.RunFrames(20, 0.02f);
        var start = car.Transform.Position;
        float slowest = float.MaxValue;
        for (int i = 0; i < 10 / 0.02f; i++)
        {
            c.GasInput = 1; c.BrakeInput = 0; c.SteerInput = 0; c.HandbrakeInput = 0;
            world.Host.Frame(0.02f);
            if (i > 150) slowest = MathF.Min(slowest, c.Speed);
        }
        float moved = Vector3.Distance(start with { Y = 0 }, car.Transform.Position with { Y = 0 });
        _out.WriteLine($"seed {seed} at {at}: moved {moved:0} m, slowest after 3 s {slowest:0.0} km/h");
        Assert.True(moved > 60, $"the car moved only {moved:0.0} m in 10 s from {at}");
        Assert.True(slowest > 12, $"the car crawled at {slowest:0.0} km/h in the dunes");
    }
}
