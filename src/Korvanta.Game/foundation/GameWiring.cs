using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Garage;
using Korvanta.Game.Session;

namespace Korvanta.Game.Foundation;

/// <summary>Connects the subsystems that meet through hooks: the profile, the car catalogue, the home and map scenes.</summary>
public static class GameWiring
{
    public static void Connect(GameOptions options)
    {
        Multiplayer.RoomService.ServerAddress = options.RoomServer ?? GameConfig.Current.RoomServer ?? "";
        LoadingIntermediate.DisconnectFromRoomService = () => Multiplayer.RoomService.instance?.Disconnect();
        CarData.IsSinglePlayer = () => PlayerData.instance?.IsSinglePlayer ?? true;
        MapScene.SpawnPlayerCar = SpawnPlayerCar;
        VehicleController.CarVolume = PreferencesUtility.getCarVolume();
        SessionScriptCommands.Register();
    }

    /// <summary>Creates the player's car at the spawn point and puts the scene's camera behind it.</summary>
    private static GameObject? SpawnPlayerCar(GameHost host, Transform spawn)
    {
        var car = CarData.instance?.instantiateCarForGamePlay(spawn);
        if (car == null) return null;
        var controller = car.GetComponent<VehicleController>();
        // at night the car drives with its low beams on
        if (controller != null && Services.WeatherData.instance?.SelectedWeather is 1 or 3 or 5) controller.LowBeamHeadLightsOn = true;
        var cam = Camera.Main;
        if (cam != null && controller != null)
        {
            var follow = cam.GameObject.GetComponent<VehicleCamera>() ?? cam.GameObject.AddComponent<VehicleCamera>();
            follow.SetTarget(controller);
        }
        return car;
    }
}
