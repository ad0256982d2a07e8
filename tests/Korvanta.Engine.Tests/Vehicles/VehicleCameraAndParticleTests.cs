/*
 * Checks the vehicle camera and the particle emitter by advancing time in fixed steps, so results
 * do not depend on the real clock. The camera moves through the host's frames, while the emitter
 * is stepped directly with Simulate. Each test creates its own GameHost before its objects and
 * disposes it at the end.
 */
using System.Numerics;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Vehicles;

namespace Korvanta.Engine.Tests.Vehicles;

public class VehicleCameraAndParticleTests
{
    [Fact]
    public void CameraCyclesSixModesWithTheCockpitAfterFivePressesAndBecomesTheDrawingCamera()
    {
        using var host = new GameHost();
        Terrain.CreateFlat("ground", new Vector3(-100, 0, -100), 200, 200, 4, SurfaceType.Asphalt);
        var other = new GameObject("menu camera").AddComponent<Camera>();
        // Gives the current camera a rival with a raised depth, which MakeCurrent has to beat.
        other.Depth = 5;
        var car = VehicleFactory.BuildSimpleCar(host, new VehicleSpec(), new Vector3(0, 0.05f, 0));
        var cam = new GameObject("chase").AddComponent<VehicleCamera>();
        cam.SetTarget(car);
        cam.MakeCurrent();
        Assert.Same(cam.Camera, Camera.Main);

        var seen = new List<int> { cam.Mode };
        for (int i = 0; i < 6; i++) { cam.NextMode(); seen.Add(cam.Mode); }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 0 }, seen);
        // The cycle has just wrapped to 0, so five more presses end on mode 5.
        for (int i = 0; i < 5; i++) cam.NextMode();
        Assert.Equal(VehicleCamera.CockpitMode, cam.Mode);
        host.RunFrames(3, 0.02f);
        Assert.True(Vector3.Distance(cam.Transform.Position, car.Transform.TransformPoint(cam.CockpitOffset)) < 0.05f);

        cam.Mode = 0;
        host.RunFrames(30, 0.02f);
        // In the car's own space negative Z lies behind it, whatever way the car faces.
        var behind = car.Transform.InverseTransformPoint(cam.Transform.Position);
        Assert.True(behind.Z < -3f && behind.Y > 1f, $"chase camera sits behind and above: {behind}");
        // The handler unsubscribes itself, so the key is pressed in one frame only and the mode
        // advances once, from 0 to 1.
        void Press() { host.Input.PressKey(Key.C); host.FrameStarted -= Press; }
        host.FrameStarted += Press;
        host.Frame(0.02f);
        Assert.Equal(1, cam.Mode);
    }

    [Fact]
    public void EmitterReleasesAtItsRateAndParticlesFadeAndDie()
    {
        using var host = new GameHost();
        var e = new GameObject("smoke").AddComponent<ParticleEmitter>();
        e.EmissionRate = 50; e.Lifetime = 1f; e.StartColor = new Color(1, 0, 0, 0.8f); e.StartSize = 0.5f; e.SizeGrowth = 1f;
        e.Emitting = true;
        // 50 particles per second for 0.2 seconds gives 10.
        e.Simulate(0.2f);
        Assert.Equal(10, e.ParticleCount);
        var p = e.Particles[0];
        e.Simulate(0.4f);
        Assert.True(e.Particles[0].Size > p.Size);
        Assert.True(e.Particles[0].Color.A < 0.8f && e.Particles[0].Color.R == 1f);
        e.Emitting = false;
        // With emission off, 1.5 seconds outlasts the 1 second lifetime, so none remain.
        e.Simulate(1.5f);
        Assert.Equal(0, e.ParticleCount);
        e.MaxParticles = 3; e.Emit(10);
        Assert.Equal(3, e.ParticleCount);
    }
}
