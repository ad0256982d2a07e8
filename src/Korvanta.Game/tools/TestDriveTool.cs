using System.Globalization;
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;

namespace Korvanta.Game.Tools;

/// <summary>
/// <c>testdrive --car N [--mode M | --behaviour B] [--surface asphalt|sand] [--seconds S] [--engine L] [--nitro L] [--brakes L] [--suspension L]</c>:
/// a headless test drive of a catalogue car on flat ground (full throttle, then a handbrake turn), one line per figure.
/// The mode is a garage driving mode (0 endless drift, 1 drift race, 2 racing, 3 custom; others endless drift);
/// --behaviour picks a controller behaviour type 0..7 directly. Upgrade levels 0..3 add their impacts to the figures.
/// </summary>
public static class TestDriveTool
{
    public static int Run(string[] args)
    {
        int car = -1, mode = 4, behaviour = -1;
        int engine = 0, nitro = 0, brakes = 0, suspension = 0;
        float seconds = 20;
        var surface = SurfaceType.Asphalt;
        for (int i = 0; i < args.Length; i++)
        {
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool Int(out int x) { i++; return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out x); }
            bool ok = args[i] switch
            {
                "--car" => Int(out car),
                "--mode" => Int(out mode),
                "--behaviour" or "--behavior" => Int(out behaviour) && behaviour is >= 0 and <= 7,
                "--engine" => Int(out engine) && engine is >= 0 and <= 3,
                "--nitro" => Int(out nitro) && nitro is >= 0 and <= 3,
                "--brakes" => Int(out brakes) && brakes is >= 0 and <= 3,
                "--suspension" => Int(out suspension) && suspension is >= 0 and <= 3,
                "--seconds" => (++i > 0) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0,
                "--surface" => (++i > 0) && Enum.TryParse(v, true, out surface),
                _ => false,
            };
            if (!ok) { Console.Error.WriteLine($"testdrive: bad or unknown option '{args[i - (v != null && i > 0 && args[i] == v ? 1 : 0)]}'"); return 2; }
        }
        var tags = CarTemplates.CatalogueTags;
        if (car < 0 || car >= tags.Count)
        {
            Console.Error.WriteLine($"testdrive: --car must be 0..{tags.Count - 1}");
            return 2;
        }
        var (bt, maxAngular) = behaviour >= 0
            ? ((BehaviorType)behaviour, TestDrive.DefaultMaxAngularVelocity((BehaviorType)behaviour))
            : ((BehaviorType)CarData.DriftTypeSettings(mode).behaviourType, CarData.DriftTypeSettings(mode).maxAngularVelocity);

        Log.EchoToConsole = false;
        string tag = tags[car];
        var result = TestDrive.Run(host =>
        {
            var template = CarTemplates.Load(CarTemplates.LOCAL_CARS_PREFIX + tag)
                ?? throw new InvalidOperationException($"car {tag} could not be built");
            var copy = GameObject.Instantiate(template, new Vector3(0, 0.4f, 0), Quaternion.Identity);
            copy.SetActive(true);
            var c = copy.GetComponent<VehicleController>()!;
            var p = copy.GetComponent<CarInitialProperties>()!;
            c.MaxSpeed = (int)c.MaxSpeed + engine * p.initialMotorUpgradeImpact;
            c.EngineTorque = (int)c.EngineTorque + nitro * p.initialNitrosUpgradeImpact;
            c.BrakeTorque = (int)c.BrakeTorque + brakes * p.initialBrakeUpgradeImpact;
            c.AntiRollFrontHorizontal = c.AntiRollRearHorizontal = (int)c.AntiRollRearHorizontal + suspension * p.initialSuspensionUpgradeImpact;
            c.Enabled = true;
            return c;
        }, surface, seconds, bt, maxAngular);
        Console.WriteLine($"car={car} {tag}");
        Console.WriteLine($"upgrades=engine:{engine} nitro:{nitro} brakes:{brakes} suspension:{suspension}");
        foreach (var line in result.Lines()) Console.WriteLine(line);
        return 0;
    }
}
