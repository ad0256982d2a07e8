using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Storage;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tests.Car;

/// <summary>
/// A fresh host and store with the game's own car catalogue and templates (built from content/cars), and the car
/// catalogue started on it as the boot does.
/// </summary>
public sealed class RealCarWorld : IDisposable
{
    public readonly GameHost Host;
    public readonly MemoryPreferencesStore Store = new();
    public readonly CarData Data;
    private readonly VehicleGlobalSettings _settings = VehicleGlobalSettings.Instance;
    private readonly Func<ICarDecalRecord?>? _decals = CarParametersInitializer.DecalRecordProvider;

    public RealCarWorld()
    {
        Log.EchoToConsole = false;
        CarData.ResetInstance();
        CharacterData.ResetInstance();
        Host = new GameHost();
        PreferencesUtility.Store = Store;
        VehicleGlobalSettings.Instance = new VehicleGlobalSettings();
        Data = new GameObject("CarData").AddComponent<CarData>();
    }

    public int Index(string tag) => Data.carTags.IndexOf(tag);

    /// <summary>Makes car <paramref name="tag"/> current and puts a fresh display copy of it on show (dressed after one frame).</summary>
    public GameObject Display(string tag)
    {
        Data.CurrentCarIndex = Index(tag);
        var car = GameObject.Instantiate(Data.CurrentTemplate!);
        Data.selectCarForDisplay(car);
        Host.RunFrames(1);
        return car;
    }

    /// <summary>Makes car <paramref name="tag"/> current and creates it for driving.</summary>
    public GameObject Drive(string tag)
    {
        Data.CurrentCarIndex = Index(tag);
        var spawn = new GameObject("Spawn");
        spawn.Transform.Position = new Vector3(0, 1, 0);
        return Data.instantiateCarForGamePlay(spawn.Transform)!;
    }

    public static CarParametersInitializer Init(GameObject car) => car.GetComponent<CarParametersInitializer>()!;

    public static Color PartColour(GameObject car, int part) =>
        Init(car).colorableObjects[part].GetComponent<MeshRenderer>()!.Material!.Color;

    public void Dispose()
    {
        VehicleGlobalSettings.Instance = _settings;
        CarParametersInitializer.DecalRecordProvider = _decals;
        CarData.ResetInstance();
        CharacterData.ResetInstance();
        PreferencesUtility.Store = new MemoryPreferencesStore();
        Host.Dispose();
    }
}
