using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Vehicles;

namespace Korvanta.Game.Car;

/// <summary>What the car catalogue reads from and writes into the vehicle controller and its global settings.</summary>
public partial class CarData
{
    private static float BaseMaxSpeed(VehicleController c) => c.maxSpeed;
    private static float BaseEngineTorque(VehicleController c) => c.engineTorque;
    private static float BaseBrakeTorque(VehicleController c) => c.brakeTorque;
    private static float BaseRearAntiRoll(VehicleController c) => c.antiRollRearHorizontal;

    /// <summary>Behaviour type of the controller's global settings (0 simulator … 7 drift race).</summary>
    public static int GlobalBehaviourType() => (int)VehicleGlobalSettings.Instance.behaviourType;

    /// <summary>Maximum angular velocity of the controller's global settings.</summary>
    public static float GlobalMaxAngularVelocity() => VehicleGlobalSettings.Instance.maxAngularVelocity;

    private static void SetGlobalBehaviour(int behaviourType, float maxAngularVelocity)
    {
        var s = VehicleGlobalSettings.Instance;
        s.behaviourType = (VehicleBehaviourType)behaviourType;
        s.maxAngularVelocity = maxAngularVelocity;
    }

    /// <summary>The garage car may settle and turn on the turntable but not slide off it.</summary>
    private static void FreezeOnTurntable(GameObject car)
    {
        var body = car.GetComponent<Rigidbody>();
        if (body == null) return;
        body.FreezePositionX = true;
        body.FreezePositionZ = true;
    }
}
