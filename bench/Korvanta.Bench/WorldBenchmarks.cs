using BenchmarkDotNet.Attributes;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Session;

namespace Korvanta.Bench;

/// <summary>
/// Cost of one frame of a map's world without drawing: 20 traffic cars driving their lanes, rain round the camera with
/// its lightning, clouds, the town's walking people, cyclists and animals, and the physics step over the map's ground
/// and props. Target: well under 1 ms a frame. <see cref="BuildMap"/> is the one-off cost of building a map.
/// </summary>
[MemoryDiagnoser]
public class WorldBenchmarks
{
    private GameHost _host = null!;

    [Params("SC_Bahrah", "SC_AdDilam")]
    public string Map = "SC_Bahrah";

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _host = new GameHost();
        var layout = MapBuilder.Build(MapData.Load(Map)!);
        var cam = new GameObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = layout.Spawns[0].Position + new System.Numerics.Vector3(0, 3, -8);
        WeatherManeger.Create(_host, layout, 3); // night rain: particles, lightning, clouds, street lights
        MapLife.Build(layout);
        TrafficSetup.PoolSizePerTemplate = 4;
        TrafficSetup.Build(_host, layout);
        _host.RunFrames(2, 1 / 60f);
        var spawner = Spawners.instance!;
        spawner.SpawnThreshold = 20;
        for (int i = 0; i < 50 && spawner.LiveCount < 20; i++) { spawner.clearance = 2; spawner.Spawn(); _host.RunFrames(10, 1 / 60f); }
        spawner.waveInterval = 0; // the count stays as it is while measuring
        _host.RunFrames(60, 1 / 60f);
        Console.WriteLine($"// {Map}: {spawner.LiveCount} traffic cars, {WeatherManeger.instance!.weatherConfig.rain!.ActiveCount} rain drops, {layout.PropCount} props");
    }

    [Benchmark]
    public void Frame() => _host.Frame(1 / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>One-off cost of building each map from its file (ground, roads, props, lanes), without drawing.</summary>
[MemoryDiagnoser]
public class MapBuildBenchmarks
{
    [Params("SC_JabalAlLawz", "SC_Bahrah", "SC_AlQassim")]
    public string Map = "SC_Bahrah";
    private MapData _data = null!;

    [GlobalSetup]
    public void Setup() { Log.EchoToConsole = false; _data = MapData.Load(Map)!; }

    [Benchmark]
    public void BuildMap()
    {
        using var host = new GameHost();
        MapBuilder.Build(_data);
    }
}
