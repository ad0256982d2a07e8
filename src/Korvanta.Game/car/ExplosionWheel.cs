using Korvanta.Engine;
using Korvanta.Engine.Audio;
using Korvanta.Engine.Vehicles;

namespace Korvanta.Game.Car;

/// <summary>
/// Rear tyre wear on the player's car: long drifting on asphalt wears the rear tyres down until they burst; driving
/// on asphalt without drifting lets them recover at the same rate; off asphalt nothing changes. A burst tyre shrinks
/// the rear wheels and hides the rear tyres until <see cref="FixWheel"/> repairs them.
/// </summary>
public sealed class ExplosionWheel : Component
{
    public int limitExplosion = 1000;
    public int wheelExplosionCount = 1000;
    public bool isWheelExpolded;
    /// <summary>Rear wheel radius restored by a repair (the rear-right wheel's radius when the car starts).</summary>
    public float OrginalRaduisWheel;
    /// <summary>Radius of a burst rear wheel.</summary>
    public const float BURST_RADIUS = 0.29f;

    public VehicleController? carController;
    public CarParametersInitializer? carParametersInitInst;
    public AudioSource? explosionSound;

    [NotCopied] private int frame;

    protected override void Start()
    {
        carController ??= GetComponent<VehicleController>();
        carParametersInitInst ??= GetComponent<CarParametersInitializer>();
        wheelExplosionCount = limitExplosion;
        if (carController?.RearRightWheelCollider is { } rr) OrginalRaduisWheel = rr.Radius;
    }

    protected override void Update()
    {
        var c = carController;
        if (c == null) return;
        var rr = c.RearRightWheelCollider;
        if (rr == null || !rr.IsOnAsphalt) return;
        frame++;
        if (frame % 5 == 0 && !isWheelExpolded)
        {
            if (c.DriftingNow) { if (wheelExplosionCount > 0) wheelExplosionCount--; }
            else if (wheelExplosionCount < limitExplosion) wheelExplosionCount++;
        }
        if (wheelExplosionCount <= 0 && !isWheelExpolded) Burst();
    }

    private void Burst()
    {
        isWheelExpolded = true;
        SetRearRadius(BURST_RADIUS);
        ShowRearTyres(false);
        explosionSound?.Play();
    }

    /// <summary>Repairs the rear tyres (the HUD's repair button).</summary>
    public void FixWheel()
    {
        isWheelExpolded = false;
        if (OrginalRaduisWheel > 0) SetRearRadius(OrginalRaduisWheel);
        ShowRearTyres(true);
        wheelExplosionCount = limitExplosion;
    }

    private void SetRearRadius(float r)
    {
        if (carController?.RearLeftWheelCollider is { } l) l.Radius = r;
        if (carController?.RearRightWheelCollider is { } rr) rr.Radius = r;
    }

    private void ShowRearTyres(bool show)
    {
        var tyres = carParametersInitInst?.tire;
        if (tyres == null || tyres.Count < 4) return;
        for (int i = 2; i < 4; i++) tyres[i]?.SetActive(show);
    }
}
