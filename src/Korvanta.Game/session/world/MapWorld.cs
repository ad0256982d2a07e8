using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;

namespace Korvanta.Game.Session;

/// <summary>What a built map hands to the session: where the player's car starts, and the ground.</summary>
public sealed class MapWorldInfo
{
    /// <summary>The main start point (on the road, facing along it).</summary>
    public required Transform Spawn { get; init; }
    /// <summary>Every start point of the map, the main one first (resets and respawns choose among them).</summary>
    public required IReadOnlyList<Transform> SpawnPoints { get; init; }
    public required Terrain Terrain { get; init; }
    /// <summary>The built map: roads, lanes, traffic points, lights (null only when no map could be built).</summary>
    public MapLayout? Layout { get; init; }
}

/// <summary>
/// Builds a map's world from its data file (<see cref="MapBuilder"/>): ground, roads, props, edges and start points,
/// then the weather over it, the traffic on its roads and the people and animals on its paths.
/// The session (car, HUD, scoring) is put on top by <see cref="MapScene"/>.
/// </summary>
public static class MapWorld
{
    /// <summary>The map of the current drive (null outside a map).</summary>
    public static MapLayout? Current { get; private set; }

    public static MapWorldInfo Build(GameHost host, string sceneName)
    {
        var data = MapData.Load(sceneName) ?? Fallback(sceneName);
        var layout = MapBuilder.Build(data);
        Current = layout;
        int weather = WeatherData.instance?.SelectedWeather ?? 0;
        WeatherManeger.Create(host, layout, weather);
        MapLife.Build(layout);
        TrafficSetup.Build(host, layout);
        return new MapWorldInfo { Spawn = layout.Spawns[0], SpawnPoints = layout.Spawns, Terrain = layout.Terrain, Layout = layout };
    }

    /// <summary>A plain map for a scene whose file is missing or broken: rolling sand, one road, mountains round it.</summary>
    public static MapData Fallback(string sceneName)
    {
        var d = new MapData
        {
            scene = sceneName, kind = "dunes", size = 500, resolution = 100, ground = "Sand", seed = 5,
            heights = { new HeightOp { type = "dunes", amplitude = 6, wavelength = 110 } },
            roads = { new RoadData { points = { new[] { 0f, -200 }, new[] { 30f, 0 }, new[] { 0f, 200 } }, width = 11 } },
            spawns = { new SpawnData { road = 0, at = 0.1f } },
        };
        d.Validate();
        return d;
    }
}
