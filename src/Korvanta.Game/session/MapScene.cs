using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Session;

/// <summary>
/// A driving map: dunes of sand crossed by an asphalt road, lit for the chosen weather, with the player's car at the
/// start point and a small HUD. The full driving session (scoring, traffic, panels) builds on this scene.
/// </summary>
/// <summary>
/// A driving map: the world of the chosen map and weather (<see cref="MapWorld"/>), the player's car at its start point,
/// the chase camera and the driving HUD (<see cref="SessionHud"/>).
/// </summary>
public static class MapScene
{
    /// <summary>Spawns the player's car at the start point (the car subsystem plugs in here).</summary>
    public static Func<GameHost, Transform, GameObject?>? SpawnPlayerCar;

    public static void Build(string sceneName, string titleKey, string fallbackTitle)
    {
        var host = GameHost.Current!;
        var world = MapWorld.Build(host, sceneName);
        var spawn = world.Spawn;

        var cam = new GameObject("Main Camera");
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60; c.FarClip = 1500;
        cam.Transform.Position = spawn.Position + new Vector3(0, 3, -8);
        cam.Transform.LookAt(spawn.Position);

        try { SpawnPlayerCar?.Invoke(host, spawn); }
        catch (Exception e) { Log.Error($"the player's car could not be spawned: {e}"); }

        SessionHud.Build(host, titleKey, fallbackTitle);
        new GameObject("SessionStart").AddComponent<SessionFuel>();
    }
}

/// <summary>On the first frame of a drive, one unit of fuel is taken.</summary>
public sealed class SessionFuel : Component
{
    protected override void Start()
    {
        if (PlayerData.instance is { } p && p.FuelAvailable > 0) p.FuelAvailable = p.FuelAvailable - 1;
    }
}

/// <summary>Shows the player's speed in km/h.</summary>
public sealed class Speedometer : Component
{
    private Korvanta.Engine.Vehicles.VehicleController? _car;
    private string _unit = "km/h";
    private int _shown = -1;

    protected override void Start() => _unit = LocalizationManager.TextWithoutRtl("SpeedUnit", "km/h");

    protected override void Update()
    {
        if (_car == null || _car.IsDestroyed) _car = Korvanta.Game.Car.CarData.instance?.currentCar?.GetComponent<Korvanta.Engine.Vehicles.VehicleController>();
        if (_car == null || GetComponent<UILabel>() is not { } l) return;
        int kmh = (int)MathF.Round(_car.Speed);
        if (kmh == _shown) return; // no new text (and no garbage) while the speed holds
        _shown = kmh;
        l.Text = LocalizationManager.ComposeText("{0} {1}", kmh, _unit);
        l.PreShaped = true;
    }
}
