using System.Globalization;
using System.Numerics;
using Korvanta.Engine.Physics;

namespace Korvanta.Engine.Vehicles;

/// <summary>Figures of one test drive.</summary>
public sealed record TestDriveResult
{
    public BehaviorType Behaviour { get; init; }
    public SurfaceType Surface { get; init; }
    public float TopSpeedKmh { get; init; }
    /// <summary>Seconds from standstill to 100 km/h; NaN when never reached.</summary>
    public float Time0To100 { get; init; } = float.NaN;
    /// <summary>Physics steps with the drifting-now flag set.</summary>
    public int DriftFrames { get; init; }
    /// <summary>The car never rolled beyond 60 degrees.</summary>
    public bool Upright { get; init; }
    public float DistanceMetres { get; init; }
    public float MaxRollDegrees { get; init; }
    public float Seconds { get; init; }

    /// <summary>One line per figure, ending with the summary line the tools print.</summary>
    public IEnumerable<string> Lines()
    {
        var c = CultureInfo.InvariantCulture;
        yield return $"behaviour={(int)Behaviour} {Behaviour}";
        yield return $"surface={Surface.ToString().ToLowerInvariant()}";
        yield return string.Create(c, $"seconds={Seconds:0.##}");
        yield return string.Create(c, $"distance_m={DistanceMetres:0.#}");
        yield return string.Create(c, $"max_roll_deg={MaxRollDegrees:0.#}");
        yield return string.Create(c, $"top_speed_kmh={TopSpeedKmh:0.#} time_0_100_s={(float.IsNaN(Time0To100) ? "-1" : Time0To100.ToString("0.##", c))} drift_frames={DriftFrames} upright={(Upright ? "true" : "false")}");
    }
}

/// <summary>
/// A headless test drive on flat ground of one surface: full throttle in a straight line for most of the time, then a
/// handbrake turn held with throttle and steering to the end.
/// </summary>
public static class TestDrive
{
    public const float StepSeconds = 0.02f;

    /// <summary>The turning-speed limit that goes with each behaviour in the garage's driving modes (others: 8).</summary>
    public static float DefaultMaxAngularVelocity(BehaviorType b) => b switch
    {
        BehaviorType.EndlessDrift => 1.3f,
        BehaviorType.DriftRace => 20f,
        BehaviorType.Racing => 6f,
        _ => 8f,
    };

    public static TestDriveResult Run(VehicleSpec spec, SurfaceType surface, float seconds, BehaviorType behaviour) =>
        Run(h => VehicleFactory.BuildSimpleCar(h, spec, new Vector3(0, 0.05f, 0)), surface, seconds, behaviour);

    /// <summary>
    /// Runs the drive with the car <paramref name="buildCar"/> makes (standing near the origin, nose along +Z).
    /// The behaviour type is put into the global settings before the car is built, as a garage mode would.
    /// </summary>
    public static TestDriveResult Run(Func<GameHost, VehicleController> buildCar, SurfaceType surface, float seconds, BehaviorType behaviour,
        float? maxAngularVelocity = null)
    {
        seconds = float.IsFinite(seconds) ? Math.Clamp(seconds, 2f, 600f) : 30f;
        var settings = VehicleGlobalSettings.Instance;
        var saved = (settings.BehaviorType, settings.MaxAngularVelocity, settings.AutomaticGear);
        using var host = new GameHost();
        try
        {
            settings.BehaviorType = behaviour;
            settings.MaxAngularVelocity = maxAngularVelocity ?? DefaultMaxAngularVelocity(behaviour);
            settings.AutomaticGear = true;
            // Ground wide enough for the whole run at any top speed.
            float half = Math.Min(8000f, 40f + seconds * 95f);
            Terrain.CreateFlat("TestGround", new Vector3(-half, 0, -half), half * 2, half * 2, 16, surface);
            var car = buildCar(host);
            car.ExternallyControlled = true;
            car.CanControl = false;

            int steps = (int)MathF.Round(seconds / StepSeconds);
            int turnAt = (int)(steps * 0.7f);
            int handbrakeSteps = (int)(0.8f / StepSeconds);
            float top = 0, t100 = float.NaN, dist = 0, maxRoll = 0;
            int drift = 0;
            var last = car.Transform.Position;
            host.RunFrames(10, StepSeconds); // settle on the springs
            for (int i = 0; i < steps; i++)
            {
                car.GasInput = 1f;
                car.BrakeInput = 0f;
                bool turning = i >= turnAt;
                car.SteerInput = turning ? -1f : 0f;
                car.HandbrakeInput = turning && i < turnAt + handbrakeSteps ? 1f : 0f;
                host.Frame(StepSeconds);
                float kmh = car.Speed;
                if (kmh > top) top = kmh;
                if (float.IsNaN(t100) && car.ForwardSpeed >= 100f) t100 = (i + 1) * StepSeconds;
                if (car.DriftingNow) drift++;
                var p = car.Transform.Position;
                dist += Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(last.X, 0, last.Z));
                last = p;
                float roll = MathF.Acos(Math.Clamp(Vector3.Dot(car.WorldUp, Vector3.UnitY), -1f, 1f)) * MathUtil.Rad2Deg;
                maxRoll = MathF.Max(maxRoll, roll);
            }
            return new TestDriveResult
            {
                Behaviour = behaviour, Surface = surface, TopSpeedKmh = top, Time0To100 = t100, DriftFrames = drift,
                Upright = maxRoll < 60f, DistanceMetres = dist, MaxRollDegrees = maxRoll, Seconds = seconds,
            };
        }
        finally
        {
            settings.BehaviorType = saved.BehaviorType;
            settings.MaxAngularVelocity = saved.MaxAngularVelocity;
            settings.AutomaticGear = saved.AutomaticGear;
        }
    }

    /// <summary>Metres from <paramref name="fromKmh"/> to a standstill under full brakes on flat ground.</summary>
    public static float StoppingDistance(VehicleSpec spec, SurfaceType surface, float fromKmh, BehaviorType behaviour = BehaviorType.Racing)
    {
        var settings = VehicleGlobalSettings.Instance;
        var saved = (settings.BehaviorType, settings.MaxAngularVelocity);
        using var host = new GameHost();
        try
        {
            settings.BehaviorType = behaviour;
            settings.MaxAngularVelocity = DefaultMaxAngularVelocity(behaviour);
            Terrain.CreateFlat("TestGround", new Vector3(-600, 0, -600), 1200, 1200, 8, surface);
            var car = VehicleFactory.BuildSimpleCar(host, spec, new Vector3(0, 0.05f, -400));
            car.ExternallyControlled = true;
            host.RunFrames(10, StepSeconds);
            var rb = car.Rigidbody!;
            rb.Velocity = car.WorldForward * (fromKmh / 3.6f);
            var start = car.Transform.Position;
            for (int i = 0; i < 3000 && (i < 2 || car.Speed > 0.5f); i++)
            {
                car.GasInput = 0; car.BrakeInput = 1; car.SteerInput = 0; car.HandbrakeInput = 0;
                host.Frame(StepSeconds);
                if (car.Direction == -1) car.Direction = 1; // braking only: never roll into reverse
            }
            var end = car.Transform.Position;
            return Vector3.Distance(new Vector3(start.X, 0, start.Z), new Vector3(end.X, 0, end.Z));
        }
        finally
        {
            settings.BehaviorType = saved.BehaviorType;
            settings.MaxAngularVelocity = saved.MaxAngularVelocity;
        }
    }
}
