namespace Korvanta.RoomDirectory;

/// <summary>A room server as it registers with the directory.</summary>
[GenerateSerializer, Immutable]
public sealed record ServerRegistration(
    [property: Id(0)] string ServerId,
    [property: Id(1)] string Host,
    [property: Id(2)] int Port,
    [property: Id(3)] string Region,
    [property: Id(4)] ushort ProtocolVersion,
    [property: Id(5)] string[] GameVersions,
    [property: Id(6)] int Capacity,
    [property: Id(7)] int MaxRooms);

/// <summary>How busy a room server is, sent with each heartbeat.</summary>
[GenerateSerializer, Immutable]
public readonly record struct ServerLoad([property: Id(0)] int Clients, [property: Id(1)] int Rooms);

/// <summary>A lobby-listed room property: an int32 or a string.</summary>
[GenerateSerializer, Immutable]
public readonly record struct LobbyProperty([property: Id(0)] string Key, [property: Id(1)] string? Text, [property: Id(2)] int Number)
{
    public object Value => Text ?? (object)Number;
}

/// <summary>
/// A room's lobby record. It never holds a password or anything derived from one: only whether the room has one.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record LobbyRoom(
    [property: Id(0)] string GameVersion,
    [property: Id(1)] string Name,
    [property: Id(2)] int PlayerCount,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] bool IsOpen,
    [property: Id(5)] bool IsVisible,
    [property: Id(6)] bool IsLocked,
    [property: Id(7)] LobbyProperty[] Properties)
{
    public bool IsFull => MaxPlayers > 0 && PlayerCount >= MaxPlayers;

    public bool SameAs(LobbyRoom other) =>
        GameVersion == other.GameVersion && Name == other.Name && PlayerCount == other.PlayerCount && MaxPlayers == other.MaxPlayers
        && IsOpen == other.IsOpen && IsVisible == other.IsVisible && IsLocked == other.IsLocked
        && Properties.AsSpan().SequenceEqual(other.Properties);
}

/// <summary>A change to one server's rooms: a full snapshot replaces them all, otherwise only the rooms named change.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomChanges(
    [property: Id(0)] bool FullSnapshot,
    [property: Id(1)] LobbyRoom[] Upserts,
    [property: Id(2)] RoomKey[] Removed);

[GenerateSerializer, Immutable]
public readonly record struct RoomKey([property: Id(0)] string GameVersion, [property: Id(1)] string Name);

/// <summary>The listed rooms of one game version; <see cref="Rooms"/> is null when nothing changed since the stamp asked with.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomListPage([property: Id(0)] long Stamp, [property: Id(1)] int TotalRooms, [property: Id(2)] LobbyRoom[]? Rooms);

/// <summary>
/// The listed rooms of one game version as the lobby sends them to players: one room list message of the room
/// service, encoded once per change. Message is null when nothing changed since the stamp asked with.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record EncodedRoomList([property: Id(0)] long Stamp, [property: Id(1)] int TotalRooms, [property: Id(2)] byte[]? Message);

public enum PlacementOutcome : byte
{
    /// <summary>The room exists (or is being created) on the server named.</summary>
    Existing,
    /// <summary>The room does not exist; the server named is to create it.</summary>
    New,
    NotFound,
    AlreadyExists,
    /// <summary>No live room server serves the game version or has space.</summary>
    NoServer,
}

[GenerateSerializer, Immutable]
public sealed record Placement(
    [property: Id(0)] PlacementOutcome Outcome,
    [property: Id(1)] string ServerId,
    [property: Id(2)] string Host,
    [property: Id(3)] int Port);

public enum RegistrationOutcome : byte
{
    Registered,
    /// <summary>Another live server holds this id (its heartbeats go on) and this one cannot prove it is the same.</summary>
    IdTaken,
    Invalid,
}

/// <summary>What the directory knows, for checks and the status line.</summary>
[GenerateSerializer, Immutable]
public sealed record DirectoryCounts(
    [property: Id(0)] int Servers,
    [property: Id(1)] int Rooms,
    [property: Id(2)] int Players,
    [property: Id(3)] Dictionary<string, int> RoomsPerServer,
    [property: Id(4)] Dictionary<string, int> PlayersPerServer,
    [property: Id(5)] long RejectedUpdates);
