/*
 * Drives simulated cars through a fixed-step game host and checks how the vehicle controller
 * answers to inputs, global settings, resets and contact with another car. The constructor resets
 * the shared settings, creates the host and lays asphalt ground; tests then build cars with Car
 * and advance time through host.Frame or host.RunFrames, so nothing moves between those calls.
 * Global settings and some controller values are static and outlive a test, so Dispose puts
 * settings and steering wheel input back before it closes the host. Settings that a car copies at
 * creation have to be written before Car is called.
 */
using System.Numerics;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Vehicles;

namespace Korvanta.Engine.Tests.Vehicles;

public class VehicleControllerTests : IDisposable
{
    /// <summary>
    /// Seconds per frame: 50 frames make one simulated second, so a loop of 150 frames is 3 seconds
    /// of driving.
    /// </summary>
    private const float Dt = 0.02f;
    private readonly GameHost host;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own host and
    /// ground and starts from reset settings.
    /// </summary>
    public VehicleControllerTests()
    {
        VehicleGlobalSettings.Instance.Reset();
        host = new GameHost();
        Terrain.CreateFlat("ground", new Vector3(-500, 0, -500), 1000, 1000, 8, SurfaceType.Asphalt);
    }

    public void Dispose()
    {
        VehicleGlobalSettings.Instance.Reset();
        VehicleController.SteeringWheelInput = 0;
        host.Dispose();
    }

    /// <summary>
    /// By default the car starts at the origin, 0.05 above the ground, so it first drops onto its
    /// wheels. Tests with several cars pass positions that keep them apart, or stack them on
    /// purpose.
    /// </summary>
    private VehicleController Car(Vector3? at = null) => VehicleFactory.BuildSimpleCar(host, new VehicleSpec(), at ?? new Vector3(0, 0.05f, 0));

    [Fact]
    public void CarSettlesOnItsWheelsAtRest()
    {
        var car = Car();
        host.RunFrames(150, Dt);
        Assert.All(car.Wheels, w => Assert.True(w!.Collider!.IsGrounded));
        Assert.InRange(car.Wheels[0]!.Collider!.Compression, 0.2f, 0.8f);
        Assert.True(car.Speed < 0.5f);
        Assert.True(car.IsSleeping, "a car standing still falls asleep");
        // The flag is cleared by hand and read back without running a frame, so this checks the
        // setter itself and not the physics waking the car.
        car.Wheels[0]!.Camber = -6;
        car.IsSleeping = false;
        Assert.False(car.IsSleeping);
    }

    [Fact]
    public void ExternallyDrivenCarFollowsTheInputsItIsGivenAndIgnoresTheKeyboard()
    {
        // Must come before Car, because a car copies the behaviour type when it is created.
        VehicleGlobalSettings.Instance.BehaviorType = BehaviorType.Racing;
        var car = Car();
        car.ExternallyControlled = true;
        // The key stays held for the rest of the test. If the controller still read the keyboard,
        // it would work against the gas below and the speed check would fail.
        host.Input.HoldKey(Key.Down);
        host.RunFrames(10, Dt);
        for (int i = 0; i < 150; i++) { car.GasInput = 1; car.SteerInput = 0.5f; host.Frame(Dt); }
        Assert.True(car.ForwardSpeed > 30f, $"speed {car.ForwardSpeed}");
        Assert.Equal(1, car.Direction);
        Assert.True(car.FrontLeftWheelCollider!.SteerAngle > 5f, "steers right as told");
        Assert.True(car.Transform.Position.X > 2f, "and turns right");
        // Leaves the loop once the speed drops below 1, so the check that follows sees the result
        // of braking and not of whatever the car does after it has stopped.
        for (int i = 0; i < 150; i++) { car.GasInput = 0; car.BrakeInput = 1; car.SteerInput = 0; host.Frame(Dt); if (car.ForwardSpeed < 1) break; }
        Assert.True(car.ForwardSpeed < 5f);
    }

    [Fact]
    public void PlayerDrivesWithTheKeysAndTiltWhenTheSettingsSaySo()
    {
        var car = Car();
        host.Input.HoldKey(Key.Up);
        host.RunFrames(100, Dt);
        Assert.True(car.ForwardSpeed > 25f);
        Assert.Equal(1f, car.GasInput);
        // Changed while the car is already running: the input source is read from the global
        // settings during play, unlike the behaviour type, which is fixed at creation.
        VehicleGlobalSettings.Instance.UseTilt = true;
        host.Input.SetTilt(-0.8f);
        host.RunFrames(5, Dt);
        Assert.Equal(-0.8f, car.SteerInput, 3);
        // Tilt is switched off before the wheel is switched on, so the test does not depend on
        // which of the two would win.
        VehicleGlobalSettings.Instance.UseTilt = false;
        VehicleGlobalSettings.Instance.UseSteeringWheel = true;
        VehicleController.SteeringWheelInput = 0.4f;
        host.RunFrames(2, Dt);
        Assert.Equal(0.4f, car.SteerInput, 3);
    }

    [Fact]
    public void CarCopiesTheGlobalBehaviourWhenCreatedUnlessItIsAnotherPlayersCar()
    {
        var settings = VehicleGlobalSettings.Instance;
        settings.BehaviorType = BehaviorType.DriftRace;
        settings.MaxAngularVelocity = 20;
        var local = Car();
        Assert.Equal(BehaviorType.DriftRace, local.BehaviorType);
        Assert.Equal(20f, local.MaxAngularVelocity);

        var template = Car(new Vector3(20, 0.05f, 0));
        // Copies of an inactive template start inactive too. They are activated by hand, with the
        // multiplayer flag and the figures already in place when the car begins its life.
        template.GameObject.SetActive(false);
        template.IsMultiplayer = true;
        template.BehaviorType = BehaviorType.Racing;
        template.MaxAngularVelocity = 6;
        // The global values now differ from the template's, so the result tells its source: Racing
        // and 6 come from the template, EndlessDrift and 1.3 from the settings.
        settings.BehaviorType = BehaviorType.EndlessDrift;
        settings.MaxAngularVelocity = 1.3f;
        var peer = GameObject.Instantiate(template.GameObject).GetComponent<VehicleController>()!;
        peer.GameObject.SetActive(true);
        Assert.Equal(BehaviorType.Racing, peer.BehaviorType);
        Assert.Equal(6f, peer.MaxAngularVelocity);

        template.IsMultiplayer = false;
        var mine = GameObject.Instantiate(template.GameObject).GetComponent<VehicleController>()!;
        mine.GameObject.SetActive(true);
        Assert.Equal(BehaviorType.EndlessDrift, mine.BehaviorType);
        Assert.Equal(1.3f, mine.MaxAngularVelocity);
        // Cloning has to redirect references inside the object. If the copy still pointed at the
        // template's wheel, steering the copy would turn a wheel of another car.
        Assert.NotSame(template.FrontLeftWheel, mine.FrontLeftWheel);
        Assert.Same(mine.GameObject, mine.FrontLeftWheel!.GameObject.Parent);
    }

    [Fact]
    public void AutomaticGearboxShiftsUpWithSpeedAndManualWaitsForThePlayer()
    {
        var car = Car();
        car.ExternallyControlled = true;
        bool sawShift = false;
        // ChangingGear is true just while a shift lasts, so it is sampled after each frame and
        // gathered into one flag.
        for (int i = 0; i < 400; i++) { car.GasInput = 1; host.Frame(Dt); sawShift |= car.ChangingGear; }
        Assert.True(car.CurrentGear >= 2, $"gear {car.CurrentGear}");
        Assert.True(sawShift);

        VehicleGlobalSettings.Instance.AutomaticGear = false;
        var manual = Car(new Vector3(0, 0.05f, -300));
        manual.ExternallyControlled = true;
        // Six seconds of full gas leave the manual car in gear 0, so speed alone does not shift
        // it.
        for (int i = 0; i < 300; i++) { manual.GasInput = 1; host.Frame(Dt); }
        Assert.Equal(0, manual.CurrentGear);
        manual.GearShiftUp();
        Assert.Equal(1, manual.CurrentGear);
        // The gear number changes at once, while ChangingGear stays set for a while and must have
        // cleared 20 frames (0.4 seconds) later.
        Assert.True(manual.ChangingGear);
        host.RunFrames(20, Dt);
        Assert.False(manual.ChangingGear);
    }

    [Fact]
    public void NitrousBurnsAndPullsHarder()
    {
        // Both cars share the start line, the frames and the gas, 200 units apart, so nitrous is
        // the one difference that can explain the gap in speed.
        var plain = Car(new Vector3(-100, 0.05f, -400));
        var boosted = Car(new Vector3(100, 0.05f, -400));
        plain.ExternallyControlled = boosted.ExternallyControlled = true;
        for (int i = 0; i < 250; i++)
        {
            plain.GasInput = boosted.GasInput = 1;
            boosted.NitrousPressed = true;
            host.Frame(Dt);
        }
        Assert.Equal(100f, plain.NitrousAmount);
        Assert.True(boosted.NitrousAmount < 10f);
        Assert.True(boosted.ForwardSpeed > plain.ForwardSpeed + 5f, $"{boosted.ForwardSpeed} vs {plain.ForwardSpeed}");
    }

    [Fact]
    public void HandbrakeSlideOnAsphaltSmokesAndSqueals()
    {
        var car = Car();
        car.ExternallyControlled = true;
        for (int i = 0; i < 250; i++) { car.GasInput = 1; host.Frame(Dt); }
        // Counts smoking frames instead of looking at the last one, since a sliding tyre can grip
        // again for a moment. More than 10 of the 60 frames must smoke.
        int smoking = 0;
        for (int i = 0; i < 60; i++)
        {
            car.GasInput = 1; car.SteerInput = 1; car.HandbrakeInput = 1;
            host.Frame(Dt);
            if (car.RearLeftWheel!.SmokeEmitter!.Emitting) smoking++;
        }
        Assert.True(smoking > 10);
        Assert.True(car.RearLeftWheel!.SmokeEmitter!.ParticleCount > 0);
        Assert.False(car.RearLeftWheel.DustEmitter!.Emitting);
        var skid = car.GameObject.FindChild("SkidSound")!.GetComponent<Audio.AudioSource>()!;
        // Static and not restored by Dispose, so the end of the test sets it to 1 again. With the
        // skid sounding, its volume must stay within the new 0.5 limit after one frame.
        VehicleController.CarVolume = 0.5f;
        host.Frame(Dt);
        Assert.InRange(skid.Volume, 0.01f, 0.5f);
        VehicleController.CarVolume = 1f;
    }

    [Fact]
    public void InPlaceResetPutsTheCarUprightThreeMetresUp()
    {
        var car = Car();
        host.RunFrames(20, Dt);
        // A roll of 2.5 radians is about 143 degrees and leaves the car mostly upside down: its up
        // vector has a Y of cos 2.5, about -0.8.
        car.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2.5f);
        var before = car.Transform.Position;
        car.ResetCarPlay();
        Assert.Equal(before.Y + 3f, car.Transform.Position.Y, 3);
        Assert.Equal(Quaternion.Identity, car.Transform.LocalRotation);
        host.RunFrames(150, Dt);
        Assert.True(car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void ResetToAStartPointHoldsTheCarOnOneOfTheFirstSeven()
    {
        var car = Car();
        for (int i = 0; i < 9; i++)
        {
            var p = new GameObject("start" + i);
            // The first seven points lie at x 0 to 60 and height 1, the last two at x 70 and 80
            // and height 50, so an x within 0 to 60 proves that neither of the last two was
            // picked.
            p.Transform.Position = new Vector3(i * 10, i < 7 ? 1 : 50, 100);
            car.StartPoints.Add(p.Transform);
        }
        car.ResetCarPlayToStartPoint();
        Assert.True(car.Rigidbody!.IsKinematic);
        Assert.InRange(car.Transform.Position.X, 0f, 60f);
        Assert.Equal(100f, car.Transform.Position.Z, 3);
        // The body is kinematic straight after the reset, which holds the car in place; 30 frames
        // (0.6 seconds) later it must be released to physics again.
        host.RunFrames(30, Dt);
        Assert.False(car.Rigidbody.IsKinematic);
    }

    [Fact]
    public void CarDrivingOffAnotherCarsRoofKeepsSaneNumbers()
    {
        // Wheel rays that start inside the other car's body used to report no ground normal and poisoned the car.
        var under = Car();
        var over = Car(new Vector3(0.3f, 1.6f, 0.5f));
        under.ExternallyControlled = over.ExternallyControlled = true;
        for (int i = 0; i < 200; i++) { over.GasInput = 1; host.Frame(Dt); }
        foreach (var c in new[] { under, over })
        {
            // A NaN that enters position or velocity persists through later arithmetic, so a check
            // after the loop also catches one that arose early in the run.
            Assert.True(PhysicsMathOk(c.Transform.Position) && PhysicsMathOk(c.Rigidbody!.Velocity));
            Assert.All(c.Wheels, w => Assert.True(float.IsFinite(w!.Collider!.Rpm)));
        }
        Assert.True(over.ForwardSpeed > 10f, "drove off and away");
    }

    private static bool PhysicsMathOk(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void CamberIsLimitedAndHelpsALittleOnlyWhenModerate()
    {
        var w = Car().FrontLeftWheel!;
        w.Camber = -50;
        Assert.Equal(-20f, w.Camber);
        w.Camber = float.NaN;
        // NaN passes through an ordinary clamp because comparisons with it are false, so the
        // setter has to treat it separately and stores 0.
        Assert.Equal(0f, w.Camber);
        w.Camber = 3; float mild = w.CamberGrip;
        w.Camber = 18; float wild = w.CamberGrip;
        Assert.True(mild > 1f && wild < 1f);
    }
}
