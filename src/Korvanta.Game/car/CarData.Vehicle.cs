using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Vehicles;

namespace Korvanta.Game.Car;

/// <summary>What the car catalogue reads from and writes into the vehicle controller and its global settings.</summary>
public partial class CarData
{
    private static float BaseMaxSpeed(VehicleController c) => c.MaxSpeed;
    private static float BaseEngineTorque(VehicleController c) => c.EngineTorque;
    private static float BaseBrakeTorque(VehicleController c) => c.BrakeTorque;
    private static float BaseRearAntiRoll(VehicleController c) => c.AntiRollRearHorizontal;

    /// <summary>Behaviour type of the controller's global settings (0 simulator … 7 drift race).</summary>
    public static int GlobalBehaviourType() => (int)VehicleGlobalSettings.Instance.BehaviorType;

    /// <summary>Maximum angular velocity of the controller's global settings.</summary>
    public static float GlobalMaxAngularVelocity() => VehicleGlobalSettings.Instance.MaxAngularVelocity;

    private static void SetGlobalBehaviour(int behaviourType, float maxAngularVelocity)
    {
        var s = VehicleGlobalSettings.Instance;
        s.BehaviorType = (BehaviorType)behaviourType;
        s.MaxAngularVelocity = maxAngularVelocity;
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
