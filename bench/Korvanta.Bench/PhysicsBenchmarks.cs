using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Vehicles;

namespace Korvanta.Bench;

/// <summary>
/// Cost of one physics step with 1, 10 and 30 cars driving circles over dunes: a whole 50 Hz frame, that is every
/// car's fixed update with its four ray-cast wheels, the rigid-body world step, then the cars' frame work (placing
/// the drawn wheels, smoke and dust, sounds). Divide by the car count for the cost per car.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    [Params(1, 10, 30)]
    public int Cars;

    private GameHost host = null!;
    private readonly List<VehicleController> cars = new();

    [GlobalSetup]
    public void Setup()
    {
        VehicleGlobalSettings.Instance.Reset();
        host = new GameHost();
        var t = Terrain.CreateFlat("ground", new Vector3(-600, 0, -600), 1200, 1200, 64, SurfaceType.Asphalt);
        // Gentle dunes and a sand patch so the wheels cross different triangles and surfaces.
        for (int z = 0; z <= 64; z++)
            for (int x = 0; x <= 64; x++)
                t.SetHeight(x, z, 0.6f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.3f));
        t.PaintSurface(Vector3.Zero, 150, SurfaceType.Sand);
        t.Apply();
        cars.Clear();
        for (int i = 0; i < Cars; i++)
        {
            var at = new Vector3((i % 6) * 60 - 150, 2f, (i / 6) * 60 - 150);
            var car = VehicleFactory.BuildSimpleCar(host, new VehicleSpec(), at);
            car.ExternallyControlled = true;
            cars.Add(car);
        }
        Drive();
        host.RunFrames(100, 0.02f);
    }

    private void Drive()
    {
        foreach (var c in cars) { c.GasInput = 0.6f; c.SteerInput = 0.6f; }
    }

    [Benchmark]
    public void FrameWithOneStep()
    {
        Drive();
        host.Frame(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
