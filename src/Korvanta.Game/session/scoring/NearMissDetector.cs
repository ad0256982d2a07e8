using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Session;

/// <summary>
/// A trigger volume around the player's car that notices traffic passing close by. Half a second after a traffic car
/// (tag "Car") enters it, the pass counts as a near miss if the player is faster than the session's threshold, has not
/// just crashed and is not in slow motion. The volume follows the car; it is not part of the car's body.
/// </summary>
public sealed class NearMissDetector : Component
{
    public string carTag = "Car";
    public float checkDelay = 0.5f;
    /// <summary>The volume around the car, metres (width, height, length).</summary>
    public Vector3 volume = new(7f, 2.5f, 9f);
    [NotCopied] public VehicleController? Car;
    [NotCopied] private BoxCollider? _box;

    /// <summary>Puts a detector on the scene that follows <paramref name="car"/>.</summary>
    public static NearMissDetector Follow(VehicleController car)
    {
        var go = new GameObject("NearMissDetector");
        var d = go.AddComponent<NearMissDetector>();
        d.Car = car;
        d._box = go.AddComponent<BoxCollider>();
        d._box.IsTrigger = true;
        d._box.Size = d.volume;
        d.Place();
        return d;
    }

    private void Place()
    {
        if (Car is not { IsDestroyed: false } c) return;
        Transform.Position = c.Transform.Position + Vector3.UnitY * 0.6f;
        Transform.Rotation = c.Transform.Rotation;
    }

    protected override void LateUpdate() => Place();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        Invoke(() => Check(other), checkDelay);
    }

    /// <summary>The test at the end of the wait (a car that came and went within it still counts).</summary>
    public void Check(Collider other)
    {
        if (other.IsDestroyed || !IsTraffic(other)) return;
        var session = SessionController.instance;
        var car = Car is { IsDestroyed: false } ? Car : CarData.instance?.currentCarController;
        if (session == null || car == null || ScoresPanel.instance is not { } scores) return;
        if (car.Speed <= session.speedThreshold || session.HasHit || !SessionController.isNotSlowMove) return;
        if (session.gameHasEnded || PausePanel.isPausedNow || session.ExitTaken != SessionController.Exit.None) return;
        scores.nearMissDetected();
    }

    private bool IsTraffic(Collider other)
    {
        if (other.GameObject.Tag == carTag) return true;
        var body = (other as PhysicsCollider)?.AttachedRigidbody;
        return body != null && !body.IsDestroyed && body.GameObject.Tag == carTag;
    }
}

/// <summary>
/// Counts the player's crashes: a contact with anything but the ground at speed, or the car rolling onto its roof.
/// The session makes one crash of the burst of contacts a single impact raises (its hit cooldown).
/// </summary>
public sealed class CarCrashSensor : Component
{
    /// <summary>Speed (km/h) the car must have had just before a contact for it to count.</summary>
    public float minImpactSpeed = 15f;
    [NotCopied] private VehicleController? _car;
    [NotCopied] private float _speedBefore;

    protected override void Awake() => _car = GetComponent<VehicleController>();

    protected override void FixedUpdate() { if (_car != null) _speedBefore = _car.Speed; }

    protected override void OnCollisionEnter(Collider other)
    {
        if (other == null || other.IsTrigger || _car == null) return;
        if (other is TerrainCollider)
        {
            // the ground only hurts when the car lands on its roof
            if (_car.WorldUp.Y > 0.2f || _speedBefore < 10f) return;
        }
        else if (_speedBefore < minImpactSpeed) return;
        SessionController.instance?.PlayerCrashedHit();
    }
}
