using System.Text;
using System.Text.Json;
using Korvanta.Engine;
using Korvanta.Game.Foundation;
using Korvanta.Game.Services;
using Korvanta.Net;
using Korvanta.Net.Protocol;

namespace Korvanta.Game.Multiplayer;

/// <summary>
/// A room's public name: a small JSON record of creator, title, map scene and weather name, printed compactly in that
/// order. A private room's password is not in it: the room service takes the password with the creation request and
/// keeps it to itself, so no other player ever sees it; the lobby only shows that the room is locked.
/// </summary>
public sealed record RoomNameRecord(string PlayerName, string RoomName, string MapName, string WeatherName)
{
    public static readonly string[] WeatherNames = { "Sun", "Night", "SunRain", "NightRain", "SunSnow", "NightSnow" };

    public static string WeatherNameOf(int weather) => weather >= 0 && weather < WeatherNames.Length ? WeatherNames[weather] : WeatherNames[0];

    /// <summary>The number of a weather name, or -1 when it is not one of the six.</summary>
    public static int WeatherNumberOf(string? name) => name == null ? -1 : Array.IndexOf(WeatherNames, name);

    /// <summary>True for the seven map scenes (the only scenes a room may open).</summary>
    public static bool IsMapScene(string? scene) => scene != null && LevelData.Maps.Any(m => m.scene == scene);

    public string Print()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString(GameConstants.PLAYER_NAME_KEY, PlayerName);
            w.WriteString(GameConstants.ROOM_NAME_KEY, RoomName);
            w.WriteString(GameConstants.MAP_KEY, MapName);
            w.WriteString(GameConstants.WEATHER_KEY, WeatherName);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Reads a room name written by another client. Null (with the reason) when it is not a record of four strings
    /// within the limits; the texts are cleaned for display.
    /// </summary>
    public static RoomNameRecord? TryParse(string? name, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(name) || name.Length > ProtocolLimits.MAX_ROOM_NAME_LENGTH) { reason = "empty or too long"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(name, new JsonDocumentOptions { MaxDepth = 2 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { reason = "not a JSON object"; return null; }
            string? Get(string key) => doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var pn = Get(GameConstants.PLAYER_NAME_KEY);
            var rn = Get(GameConstants.ROOM_NAME_KEY);
            var m = Get(GameConstants.MAP_KEY);
            var w = Get(GameConstants.WEATHER_KEY);
            if (pn == null || rn == null || m == null || w == null) { reason = "a member is missing or not a text"; return null; }
            return new RoomNameRecord(PeerText.Name(pn), PeerText.Title(rn), m.Length <= 64 ? m : "", w.Length <= 16 ? w : "");
        }
        catch (JsonException e) { reason = "not JSON: " + e.Message; return null; }
        catch (ArgumentException e) { reason = e.Message; return null; }
    }
}

/// <summary>One listed room: the parsed record, the service's counts, and the exact name to join it by.</summary>
public sealed class RoomData
{
    public string roomName = "", playerName = "", mapName = "", weatherName = "";
    public int maxPlayers, currentPlayers;
    /// <summary>The room asks for a password (the password itself stays on the server).</summary>
    public bool isLocked;
    /// <summary>The room's name exactly as the service lists it; joining uses it as it is.</summary>
    public string originalName = "";
    public RoomNameRecord? record;

    public bool IsFull => maxPlayers > 0 && currentPlayers >= maxPlayers;

    public static RoomData? From(RoomInfo info, out string reason)
    {
        var r = RoomNameRecord.TryParse(info.Name, out reason);
        if (r == null) return null;
        return new RoomData
        {
            record = r, roomName = r.RoomName, playerName = r.PlayerName, mapName = r.MapName, weatherName = r.WeatherName,
            maxPlayers = Math.Clamp(info.MaxPlayers, 0, ProtocolLimits.MAX_PLAYERS_PER_ROOM),
            currentPlayers = Math.Clamp(info.PlayerCount, 0, ProtocolLimits.MAX_PLAYERS_PER_ROOM),
            isLocked = info.IsLocked, originalName = info.Name,
        };
    }
}

/// <summary>The options a room is created with from the create page.</summary>
public static class GameRoomOptions
{
    public const int PLAYER_TTL_MS = 10000, EMPTY_ROOM_TTL_MS = 20000;
    public static readonly int[] MaxPlayersChoices = { 2, 4, 6, 8, 10, 12, 16, 20 };

    public static RoomOptions ForCreate(string map, int weather, int maxPlayers) => new()
    {
        MaxPlayers = Math.Clamp(maxPlayers, 2, ProtocolLimits.MAX_PLAYERS_PER_ROOM),
        IsVisible = true,
        IsOpen = true,
        PlayerTtl = PLAYER_TTL_MS,
        EmptyRoomTtl = EMPTY_ROOM_TTL_MS,
        PublishUserId = true,
        CustomRoomProperties = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            [GameConstants.MAP_KEY] = map,
            [GameConstants.WEATHER_KEY] = Math.Clamp(weather, 0, RoomNameRecord.WeatherNames.Length - 1),
        },
    };
}
