using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using Korvanta.Net;
using Korvanta.Net.Protocol;

namespace Korvanta.Game.Multiplayer;

/// <summary>
/// The room side of the service: what happens when a room is joined (its weather and map), the map loading with the
/// room's events held back until the map runs, the players' cars and characters created through the room, and a
/// lost connection during a drive.
/// </summary>
public sealed partial class RoomService
{
    public const string NETWORK_CARS_PATH = "NetworkCars/";

    /// <summary>Raised when a joined room cannot be played (its map is not one of the game's); the lobby says so.</summary>
    public event Action<string>? RoomUnusable;
    /// <summary>Raised when the connection drops during an online drive (the disconnect message shows).</summary>
    public static event Action<DisconnectCause>? DisconnectedDuringDrive;

    /// <summary>The weather the room asked for, or Sun when its property is missing or not one of the six.</summary>
    public static int RoomWeather(Room? room)
    {
        if (room != null && room.CustomProperties.TryGetValue(GameConstants.WEATHER_KEY, out var w) && w is int n && n >= 0 && n < RoomNameRecord.WeatherNames.Length)
            return n;
        return 0;
    }

    /// <summary>The room's map scene when it is one of the seven maps, else null.</summary>
    public static string? RoomMap(Room? room) =>
        room != null && room.CustomProperties.TryGetValue(GameConstants.MAP_KEY, out var m) && m is string s && RoomNameRecord.IsMapScene(s) ? s : null;

    public bool InOnlineDrive => Client is { InRoom: true } && RoomNameRecord.IsMapScene(Host.Scenes.ActiveSceneName);

    void IRoomCallbacks.OnJoinedRoom()
    {
        var client = Client!;
        var room = client.CurrentRoom;
        var map = RoomMap(room);
        if (map == null)
        {
            Log.Warning($"room '{room?.Name}' names no map of this game; left");
            client.LeaveRoom();
            RoomUnusable?.Invoke(LocalizationManager.Text("Message_errorPanel_FailedToJoinRoom", "Failed to join room"));
            return;
        }
        // the room's weather is this drive's weather only; the player's own choice for single play stays stored
        if (WeatherData.instance != null) WeatherData.instance.selectedWeather = RoomWeather(room);
        client.NickName = PeerText.Name(PreferencesUtility.GetNamePlayer());
        if (LevelData.instance != null) LevelData.instance.CurrentLevelPlay = map;
        if (PlayerData.instance != null) PlayerData.instance.IsSinglePlayer = false;
        client.LoadLevel(map);
    }

    void IRoomCallbacks.OnLoadLevel(string levelName)
    {
        if (!RoomNameRecord.IsMapScene(levelName)) { Log.Error($"room level '{levelName}' is not a map"); return; }
        Host.Scenes.LoadSceneAsync(levelName);
    }

    private void OnSceneLoaded(string scene)
    {
        var client = Client;
        if (client == null) return;
        if (RoomNameRecord.IsMapScene(scene) && client.InRoom && client.LoadedLevelName == scene)
        {
            // the map, the player's car and the HUD exist now: the room's held events (other players' cars) may come in
            client.IsMessageQueueRunning = true;
            return;
        }
        if (!RoomNameRecord.IsMapScene(scene))
        {
            client.IsMessageQueueRunning = true;
            if (client.InRoom) client.LeaveRoom();
            if (PlayerData.instance != null) PlayerData.instance.IsSinglePlayer = true;
        }
    }

    private void OnDisconnectedInRoom(DisconnectCause cause)
    {
        if (!RoomNameRecord.IsMapScene(Host.Scenes.ActiveSceneName) || PlayerData.instance is { IsSinglePlayer: true }) return;
        AnalyticsManager.Send(GameConstants.EVENT_GamePlayDissconnect);
        DisconnectedDuringDrive?.Invoke(cause);
    }

    // ---- players' objects ----

    /// <summary>Where the local player's car starts: each seat of the room has its own place beside the map's start point.</summary>
    public static Vector3 SpawnSlot(Vector3 start, Quaternion rotation, int actorNumber)
    {
        int slot = Math.Max(0, actorNumber - 1) % 12;
        // alternate left and right of the start point, 4.5 units apart, a row further back every 4 seats
        int side = slot % 4;
        float lateral = (side switch { 0 => 0f, 1 => 1f, 2 => -1f, _ => 2f }) * 4.5f;
        float back = slot / 4 * -8f;
        return start + Vector3.Transform(new Vector3(lateral, 0, back), rotation);
    }

    private void WireObjectHooks()
    {
        Session.SessionController.LeaveRoom = () => { if (Client is { InRoom: true }) Client.LeaveRoom(); };
        Session.SessionTime.KeepsRunning = () => InOnlineDrive;
        CarData.NetworkInstantiate = InstantiateOwnCar;
        CharacterData.NetworkInstantiate = InstantiateOwnCharacter;
    }

    private GameObject? InstantiateOwnCar(string templateName, Vector3 position, Quaternion rotation, int group, object[] data)
    {
        var client = Client;
        if (client is not { InRoom: true } || client.LocalPlayer == null) return null;
        var template = CarData.instance?.carTags.IndexOf(templateName) is int i and >= 0 ? CarData.instance!.GetTemplate(i) : null;
        if (template == null) { Log.Error($"no car template '{templateName}' to drive online"); return null; }
        // in a room everybody starts on the map's first start point, each seat on its own place of the grid, so players
        // who came together start together and no two cars share a spot
        if (GameObject.FindObjectOfType<Session.SessionController>()?.carTransformReference.FirstOrDefault(t => t != null && !t.GameObject.IsDestroyed) is { } first)
        {
            position = first.Position;
            rotation = first.Rotation;
        }
        var at = SpawnSlot(position, rotation, client.LocalPlayer.ActorNumber);
        var obj = client.Instantiate(NETWORK_CARS_PATH + templateName, at, rotation, (byte)group, data);
        if (obj == null) return null;
        var car = GameObject.Instantiate(template, at, rotation);
        car.SetActive(true);
        car.AddComponent<CarNetworkSync>().Attach(obj);
        MarkOnMinimap(car, mine: true);
        return car;
    }

    private GameObject? InstantiateOwnCharacter(string templatePath, Vector3 position, Quaternion rotation, int group, object[]? data)
    {
        var client = Client;
        if (client is not { InRoom: true }) return null;
        var template = CharacterTemplate(templatePath);
        if (template == null) { Log.Error($"no character template '{templatePath}'"); return null; }
        var obj = client.Instantiate(templatePath, position, rotation, (byte)group, data ?? Array.Empty<object>());
        if (obj == null) return null;
        var ch = GameObject.Instantiate(template, position, rotation);
        ch.AddComponent<ThirPersonNetwork>().Attach(obj);
        return ch;
    }

    private static GameObject? CharacterTemplate(string path)
    {
        if (!path.StartsWith(CharacterData.CHARACTER_ONLINE_PATH, StringComparison.Ordinal)) return null;
        string name = path[CharacterData.CHARACTER_ONLINE_PATH.Length..];
        var list = CharacterData.instance?.playerCharacterPrefab ?? CharacterTemplates.All();
        return list.FirstOrDefault(t => t != null && !t.IsDestroyed && t.Name == name);
    }

    void IRoomCallbacks.OnNetworkObjectInstantiated(NetworkObject obj)
    {
        if (obj.IsMine || obj.Tag != null) return;
        if (!RoomNameRecord.IsMapScene(Host.Scenes.ActiveSceneName)) return;
        try { PlayerInstantiater.BuildRemote(obj); }
        catch (Exception e) { Log.Error($"another player's object {PeerText.Clean(obj.TemplatePath, 128)} could not be built: {e.Message}"); }
    }

    void IRoomCallbacks.OnNetworkObjectDestroyed(NetworkObject obj)
    {
        if (obj.Tag is Component c && !c.IsDestroyed) GameObject.Destroy(c.GameObject);
        obj.Tag = null;
    }

    internal static void MarkOnMinimap(GameObject car, bool mine)
    {
        var marker = car.GameObject_FindOrAdd("MiniMapPoint");
        var m = marker.GetComponent<MiniMapPointNetwork>() ?? marker.AddComponent<MiniMapPointNetwork>();
        m.isMine = mine;
        if (marker.GetComponent<FreezChildRotation>() == null) marker.AddComponent<FreezChildRotation>();
    }
}

/// <summary>Builds the copies of other players' cars and characters in the map as the room announces them.</summary>
public static class PlayerInstantiater
{
    /// <summary>A car or character of another player, dressed from its creation data; null (logged) for anything unknown.</summary>
    public static GameObject? BuildRemote(NetworkObject obj)
    {
        var position = PeerPose.Usable(obj.Position) ? obj.Position : Vector3.Zero;
        var rotation = PeerPose.Rotation(obj.Rotation) ?? Quaternion.Identity;
        if (obj.TemplatePath.StartsWith(RoomService.NETWORK_CARS_PATH, StringComparison.Ordinal))
        {
            string tag = obj.TemplatePath[RoomService.NETWORK_CARS_PATH.Length..];
            var data = CarData.instance;
            int index = data?.carTags.IndexOf(tag) ?? -1;
            var template = index >= 0 ? data!.GetTemplate(index) : null;
            if (template == null) { Log.Warning($"player {obj.OwnerActorNumber} drives an unknown car '{PeerText.Clean(tag, 128)}'; not shown"); return null; }
            var car = GameObject.Instantiate(template, position, rotation);
            car.SetActive(true);
            var sync = car.AddComponent<CarNetworkSync>();
            sync.Attach(obj);
            // the stream places the car: its wheels do not feel the ground or push its (kinematic) body, and it loses
            // no wheels to crashes of its own here, its owner's game decides that
            foreach (var wheel in car.GetComponentsInChildren<Korvanta.Engine.Vehicles.WheelCollider>(true)) wheel.Enabled = false;
            if (car.GetComponent<ExplosionWheel>() is { } explosion) explosion.Enabled = false;
            var init = car.GetComponent<CarParametersInitializer>();
            var json = ReadCustomization(obj);
            init?.InitializeForNetworkPlayerGamePlay(json);
            // the name over the car is the owner's, cleaned like every text from another player
            if (init?.nameText != null)
            {
                string shown = PeerText.Name(json?[GameConstants.NAME_TEXT_KEY] is JsonValue v && v.TryGetValue<string>(out var s) ? s : obj.Client.CurrentRoom?.Players.GetValueOrDefault(obj.OwnerActorNumber)?.NickName);
                init.SetNameText(shown);
            }
            RoomService.MarkOnMinimap(car, mine: false);
            // peer texts in the log are cleaned too (no line breaks or direction marks from another game)
            string Peer(string key) => PeerText.Name(json?[key]?.ToString());
            Log.Info($"player {obj.OwnerActorNumber}'s car {tag} is in the map: body {Peer(GameConstants.CAR_COLOR_KEY)}, plate {Peer(GameConstants.PLATE_TEXT_0)} {Peer(GameConstants.PLATE_TEXT_2)}");
            return car;
        }
        if (obj.TemplatePath.StartsWith(CharacterData.CHARACTER_ONLINE_PATH, StringComparison.Ordinal))
        {
            string name = obj.TemplatePath[CharacterData.CHARACTER_ONLINE_PATH.Length..];
            var list = CharacterData.instance?.playerCharacterPrefab ?? CharacterTemplates.All();
            var template = list.FirstOrDefault(t => t != null && !t.IsDestroyed && t.Name == name);
            if (template == null) { Log.Warning($"player {obj.OwnerActorNumber} walks as an unknown character '{PeerText.Clean(name, 128)}'; not shown"); return null; }
            var ch = GameObject.Instantiate(template, position, rotation);
            ch.SetActive(true);
            var net = ch.AddComponent<ThirPersonNetwork>();
            net.Attach(obj);
            // hidden until its owner gets out of the car
            foreach (var child in ch.Children) child.SetActive(false);
            return ch;
        }
        Log.Warning($"player {obj.OwnerActorNumber} created an object of unknown kind '{PeerText.Clean(obj.TemplatePath, 128)}'; ignored");
        return null;
    }

    /// <summary>The customisation JSON of a car's creation data, or null (logged) when it is missing or not a JSON object.</summary>
    public static JsonObject? ReadCustomization(NetworkObject obj)
    {
        if (obj.InstantiationData.Length == 0 || obj.InstantiationData[0] is not string text || text.Length == 0)
        {
            Log.Warning($"player {obj.OwnerActorNumber}'s car came without its customisation");
            return null;
        }
        return ReadCustomization(text, obj.OwnerActorNumber);
    }

    /// <summary>
    /// Another player's customisation text read with the reader made for it, which never throws: a repeated key
    /// or an escaped lone surrogate, which the plain JSON parser turns into exceptions later, when a member is
    /// read, is settled here, so the object handed on can be read freely.
    /// </summary>
    public static JsonObject? ReadCustomization(string text, int owner)
    {
        var json = CustomizationJson.Read(text);
        if (json == null) Log.Warning($"player {owner}'s car customisation is not readable; it keeps its plain look");
        return json;
    }
}

internal static class GameObjectFinding
{
    public static GameObject GameObject_FindOrAdd(this GameObject parent, string name) =>
        parent.FindChild(name) ?? new GameObject(name, parent);
}
