using System.Numerics;
using Korvanta.Net;
using Korvanta.Net.Protocol;
using LiteNetLib;

namespace Korvanta.RoomServer;

/// <summary>One connection to the server.</summary>
sealed class ClientConnection
{
    public required NetPeer Peer;
    public required string GameVersion;
    public required string UserId;
    public string Nickname = "";
    public ServerRoom? Room;
    public ServerPlayer? Player;
    public bool Closing;
    public bool LeaveAsInactive;
    public double WindowStart;
    public int MessagesInWindow;
    public int MalformedInWindow;
    public int MalformedLogged;
    /// <summary>The peer's IPv4 address and port as the batched stream sends use them (false for other addresses).</summary>
    public bool HasSendAddress;
    public uint SendAddress;
    public ushort SendPort;

    // ---- the hello: until the client answers the welcome's challenge it gets nothing else ----
    public bool Proven;
    public ulong Challenge;
    public double HelloDeadline;
    public double WelcomeSentAt;
    /// <summary>The address this connection counts against (null: not counted, loopback or no limit).</summary>
    public System.Net.IPAddress? CountedAddress;

    // ---- reliable data sent and not yet acknowledged ----
    public int UnackedMessages;
    public long UnackedBytes;
    /// <summary>When the oldest unacknowledged data was sent, or the last acknowledgement came.</summary>
    public double UnackedSince;
    /// <summary>A message would have taken it past the cap: it gets nothing more and is dropped.</summary>
    public bool OverUnackedCap;
}

sealed class ServerPlayer
{
    public required int ActorNumber;
    public required string UserId;
    public string Nickname = "";
    public ClientConnection? Connection;
    public bool Inactive => Connection == null;
    public double InactiveSince;
    public readonly List<ServerObject> Objects = new();
}

sealed class ServerObject
{
    public required int ViewId;
    public required ServerPlayer Owner;
    public required string TemplatePath;
    public Vector3 Position;
    public Quaternion Rotation;
    public byte Group;
    public required byte[] Data;
    public readonly byte[] State = new byte[ProtocolLimits.MAX_STREAM_BYTES];
    public int StateLength;
    public ushort Sequence;
    public bool HasState;
    public bool Dirty;
}

sealed class ServerRoom
{
    public required string GameVersion;
    public required string Name;
    public required int InstanceId;
    public required int MaxPlayers;
    public required bool IsOpen;
    public required bool IsVisible;
    public required int PlayerTtl;
    public required int EmptyRoomTtl;
    public required bool PublishUserId;
    public required Dictionary<string, object> Properties;
    public required string[] LobbyProperties;
    /// <summary>SHA-256 of the password; null for an open room. The password itself is never kept or sent.</summary>
    public byte[]? PasswordHash;
    public bool IsLocked => PasswordHash != null;
    public readonly SortedDictionary<int, ServerPlayer> Players = new();
    public readonly Dictionary<int, ServerObject> Objects = new();
    public readonly List<ServerObject> DirtyObjects = new();
    public int NextActorNumber = 1;
    public int MasterActorNumber;
    /// <summary>Time the last active player went away; NaN while someone is active.</summary>
    public double EmptySince = double.NaN;
    public bool Closed;

    public int ActivePlayerCount
    {
        get
        {
            int n = 0;
            foreach (var p in Players.Values) if (!p.Inactive) n++;
            return n;
        }
    }

    public IReadOnlyDictionary<string, object> LobbyVisibleProperties()
    {
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var key in LobbyProperties)
            if (Properties.TryGetValue(key, out var value)) result[key] = value;
        return result;
    }

    public RoomInfo ToRoomInfo() => new(Name, Players.Count, MaxPlayers, IsOpen, IsLocked, LobbyVisibleProperties());
}
