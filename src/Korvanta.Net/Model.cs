using System.Numerics;
using Korvanta.Net.Protocol;

namespace Korvanta.Net;

/// <summary>Options a room is created with. Ignored when the room already exists.</summary>
public sealed class RoomOptions
{
    /// <summary>Seats in the room; 0 means the server's limit.</summary>
    public int MaxPlayers { get; set; }
    /// <summary>Listed in the lobby.</summary>
    public bool IsVisible { get; set; } = true;
    /// <summary>Accepts new players.</summary>
    public bool IsOpen { get; set; } = true;
    /// <summary>Milliseconds a dropped player keeps its seat and its objects; 0 removes it at once, negative means the server's longest.</summary>
    public int PlayerTtl { get; set; }
    /// <summary>Milliseconds a room without active players stays alive; negative means the server's longest.</summary>
    public int EmptyRoomTtl { get; set; }
    /// <summary>Players of the room see each other's user ids.</summary>
    public bool PublishUserId { get; set; }
    /// <summary>Room properties, string or int32 values.</summary>
    public Dictionary<string, object> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);
    /// <summary>Keys of <see cref="CustomRoomProperties"/> that the lobby list shows.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];
}

/// <summary>One entry of the lobby's room list.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsLocked,
    IReadOnlyDictionary<string, object> CustomProperties)
{
    public bool IsFull => MaxPlayers > 0 && PlayerCount >= MaxPlayers;
}

/// <summary>A player of the current room.</summary>
public sealed class Player
{
    public Player(int actorNumber, string nickName, string userId, bool isInactive)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsInactive = isInactive;
    }

    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    /// <summary>Empty unless the room publishes user ids (always known for the local player).</summary>
    public string UserId { get; internal set; }
    /// <summary>Dropped and waiting to come back within the room's player time to live.</summary>
    public bool IsInactive { get; internal set; }
    public bool IsMasterClient { get; internal set; }
    public bool IsLocal { get; internal set; }

    /// <summary>The nickname in single quotes, followed by "(master)" for the room's master client.</summary>
    public override string ToString() => $"'{NickName}'" + (IsMasterClient ? "(master)" : "");
}

/// <summary>The room this client is in.</summary>
public sealed class Room
{
    internal readonly Dictionary<int, Player> players = new();

    internal Room(string name, int maxPlayers, bool isOpen, bool isVisible, bool isLocked, int playerTtl, int emptyRoomTtl,
        bool publishUserId, Dictionary<string, object> properties, string[] lobbyProperties)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        IsLocked = isLocked;
        PlayerTtl = playerTtl;
        EmptyRoomTtl = emptyRoomTtl;
        PublishUserId = publishUserId;
        CustomProperties = properties;
        PropertiesListedInLobby = lobbyProperties;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; }
    public bool IsVisible { get; }
    /// <summary>The room has a password. The password itself stays on the server.</summary>
    public bool IsLocked { get; }
    public int PlayerTtl { get; }
    public int EmptyRoomTtl { get; }
    public bool PublishUserId { get; }
    public IReadOnlyDictionary<string, object> CustomProperties { get; }
    public IReadOnlyList<string> PropertiesListedInLobby { get; }
    public int MasterClientId { get; internal set; }
    /// <summary>Players by actor number, inactive ones included.</summary>
    public IReadOnlyDictionary<int, Player> Players => players;
    /// <summary>Seats taken, inactive players included.</summary>
    public int PlayerCount => players.Count;
    /// <summary>Server-wide id of this room's life, used to tell its traffic from an earlier room's.</summary>
    internal int InstanceId { get; init; }
}

/// <summary>A remote call as it arrives.</summary>
public sealed record RpcMessage(int ViewId, string Name, object?[] Args, int SenderActorNumber, Player? Sender, RpcTarget Target);

/// <summary>What the server refused, and why.</summary>
public sealed record OperationRefusal(RefusedOperation Operation, int Subject, string Message);

/// <summary>Client-side connection state.</summary>
public enum ClientState
{
    /// <summary>Never connected since the client was created.</summary>
    PeerCreated,
    Connecting,
    /// <summary>Connected and ready in the lobby.</summary>
    ConnectedToMaster,
    Joining,
    Joined,
    Leaving,
    Disconnecting,
    Disconnected,
}

/// <summary>Why the connection ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>This client called Disconnect.</summary>
    DisconnectByClientLogic,
    /// <summary>The server could not be reached.</summary>
    ExceptionOnConnect,
    /// <summary>No traffic from the server within the timeout.</summary>
    ClientTimeout,
    ServerShutdown,
    /// <summary>The server does not accept this game version.</summary>
    VersionMismatch,
    ProtocolMismatch,
    /// <summary>The server turned the connection away (full, bad name, malformed handshake).</summary>
    ConnectionRejected,
    /// <summary>Dropped for sending more messages per second than allowed.</summary>
    KickedForFlooding,
    /// <summary>Dropped for sending malformed or forbidden messages.</summary>
    KickedForProtocolViolation,
    /// <summary>Another connection with the same session took over.</summary>
    SessionReplaced,
    DisconnectByServer,
}
