using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;

namespace Korvanta.Game.Session;

/// <summary>
/// A driving map: the world of the chosen map and weather (<see cref="MapWorld"/>), the session that spawns the player's
/// car and driver at one of the map's start points and keeps the score (<see cref="SessionController"/>), the chase
/// camera, the driving HUD (<see cref="SessionHud"/>) and the volume that puts back whoever falls off the map.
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

        if (CharacterData.instance == null) new GameObject("CharacterData").AddComponent<CharacterData>();
        var session = new GameObject("SessionController").AddComponent<SessionController>();
        session.carTransformReference = world.SpawnPoints.Where(t => t != null).ToList();
        var car = session.SpawnPlayer(point => SpawnPlayerCar?.Invoke(host, point));
        if (car?.GetComponent<VehicleController>() is { } controller)
        {
            NearMissDetector.Follow(controller);
            PlayerCarEffects.Fit(controller);
            if (car.GetComponent<ExplosionWheel>() is { } tyres && tyres.explosionSound == null)
            {
                var sound = new GameObject("TyreBurstSound", car).AddComponent<Korvanta.Engine.Audio.AudioSource>();
                sound.Clip = BurstSound.Clip;
                tyres.explosionSound = sound;
            }
        }

        SessionHud.Build(host, titleKey, fallbackTitle);
        RespawnAfterFallUnderGround.Around(world.Terrain);
    }
}
