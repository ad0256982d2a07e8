using System.Security.Cryptography;
using System.Text;
using Korvanta.Net.Protocol;

namespace Korvanta.RoomDirectory;

/// <summary>
/// The room directory's records: room servers with their heartbeats and load, every room's lobby record with the
/// server that holds it, and the names handed out for rooms that are still being created. Not thread-safe: the
/// directory grain runs one call at a time.
/// </summary>
public sealed class DirectoryBook
{
    /// <summary>A placed room that its server has not announced yet keeps its name this long.</summary>
    public const double RESERVATION_SECONDS = 10;
    public const int MAX_ROOMS_PER_UPDATE = 5000;

    sealed class ServerEntry
    {
        public required ServerRegistration Registration;
        public required byte[] TokenHash;
        public double LastHeartbeat;
        public ServerLoad Load;
        /// <summary>Seats promised to rooms placed here since the last heartbeat.</summary>
        public int PendingSeats;
        public readonly HashSet<RoomKey> Rooms = new();
    }

    sealed class VersionIndex
    {
        public readonly Dictionary<string, (LobbyRoom Room, string ServerId)> Rooms = new(StringComparer.Ordinal);
        public readonly Dictionary<string, (string ServerId, double Expires)> Reserved = new(StringComparer.Ordinal);
        public long Stamp = 1;
        public long ListedStamp;
        public LobbyRoom[] Listed = [];
        public int VisibleCount;
        public long EncodedStamp;
        public byte[] Encoded = [];
    }

    readonly Dictionary<string, ServerEntry> servers = new(StringComparer.Ordinal);
    readonly Dictionary<string, VersionIndex> versions = new(StringComparer.Ordinal);
    readonly Func<double> clock;
    readonly Action<string> log;
    long rejectedUpdates;

    public DirectoryBook(double heartbeatTimeoutSeconds, Func<double> clock, Action<string>? log = null)
    {
        HeartbeatTimeoutSeconds = heartbeatTimeoutSeconds;
        this.clock = clock;
        this.log = log ?? (_ => { });
    }

    public double HeartbeatTimeoutSeconds { get; }

    static byte[] HashToken(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    bool Owns(ServerEntry entry, string token) => CryptographicOperations.FixedTimeEquals(entry.TokenHash, HashToken(token));

    bool IsAlive(ServerEntry entry) => clock() - entry.LastHeartbeat <= HeartbeatTimeoutSeconds;

    static string? Check(ServerRegistration r)
    {
        if (string.IsNullOrEmpty(r.ServerId) || r.ServerId.Length > 300) return "bad server id";
        if (string.IsNullOrEmpty(r.Host) || r.Host.Length > ProtocolLimits.MAX_HOST_NAME_LENGTH) return "bad host";
        if (r.Port is < 1 or > 65535) return "bad port";
        if ((r.Region ?? "").Length > 64) return "bad region";
        if (r.GameVersions == null || r.GameVersions.Length is 0 or > 16) return "bad game versions";
        foreach (var v in r.GameVersions)
            if (string.IsNullOrEmpty(v) || v.Length > ProtocolLimits.MAX_GAME_VERSION_LENGTH) return "bad game version";
        if (r.Capacity < 1 || r.MaxRooms < 1) return "bad capacity";
        return null;
    }

    /// <summary>
    /// Registers a server, or takes a registration back after a restart of the directory. The token proves the
    /// caller is the server that registered the id; a different token is refused while that server still beats.
    /// </summary>
    public RegistrationOutcome Register(ServerRegistration registration, string token)
    {
        string? problem = Check(registration);
        if (problem != null || string.IsNullOrEmpty(token) || token.Length > 128)
        {
            log($"registration refused: {problem ?? "bad token"}");
            return RegistrationOutcome.Invalid;
        }
        if (servers.TryGetValue(registration.ServerId, out var existing))
        {
            if (!Owns(existing, token))
            {
                if (IsAlive(existing))
                {
                    log($"registration of {registration.ServerId} refused: the id belongs to a live server");
                    return RegistrationOutcome.IdTaken;
                }
                DropServer(registration.ServerId, "replaced after its heartbeats stopped");
            }
            else
            {
                existing.Registration = registration;
                existing.LastHeartbeat = clock();
                return RegistrationOutcome.Registered;
            }
        }
        servers[registration.ServerId] = new ServerEntry
        {
            Registration = registration,
            TokenHash = HashToken(token),
            LastHeartbeat = clock(),
        };
        log($"room server {registration.ServerId} registered ({registration.Region}, versions {string.Join(",", registration.GameVersions)}, capacity {registration.Capacity})");
        return RegistrationOutcome.Registered;
    }

    /// <summary>False when the directory does not know the server (it restarted): the server registers again.</summary>
    public bool Heartbeat(string serverId, string token, ServerLoad load)
    {
        if (!servers.TryGetValue(serverId, out var entry) || !Owns(entry, token)) return false;
        entry.LastHeartbeat = clock();
        entry.Load = new ServerLoad(Math.Max(0, load.Clients), Math.Max(0, load.Rooms));
        entry.PendingSeats = 0;
        return true;
    }

    /// <summary>
    /// Applies a server's room changes. Only the registered server (by its token) changes its own rooms: a name
    /// held by another live server, or a version the server does not serve, is refused and counted.
    /// </summary>
    public bool ApplyRooms(string serverId, string token, RoomChanges changes)
    {
        if (!servers.TryGetValue(serverId, out var entry) || !Owns(entry, token)) return false;
        if (changes.Upserts.Length > MAX_ROOMS_PER_UPDATE || changes.Removed.Length > MAX_ROOMS_PER_UPDATE)
        {
            rejectedUpdates++;
            log($"room update of {serverId} refused: too many rooms in one update");
            return true;
        }
        entry.LastHeartbeat = clock();
        if (changes.FullSnapshot)
        {
            var keep = new HashSet<RoomKey>(changes.Upserts.Select(r => new RoomKey(r.GameVersion, r.Name)));
            foreach (var key in entry.Rooms.ToArray())
                if (!keep.Contains(key)) RemoveRoom(entry, serverId, key);
        }
        foreach (var key in changes.Removed) RemoveRoom(entry, serverId, key);
        foreach (var room in changes.Upserts)
        {
            if (!Valid(room) || !Serves(entry.Registration, room.GameVersion))
            {
                rejectedUpdates++;
                continue;
            }
            var index = IndexOf(room.GameVersion);
            if (index.Rooms.TryGetValue(room.Name, out var held) && held.ServerId != serverId)
            {
                if (servers.TryGetValue(held.ServerId, out var holder) && IsAlive(holder))
                {
                    rejectedUpdates++;
                    if (rejectedUpdates <= 20) log($"room update of {serverId} refused: the room is held by {held.ServerId}");
                    continue;
                }
                // The holder's heartbeats stopped: the room is this server's now.
                if (holder != null) RemoveRoom(holder, held.ServerId, new RoomKey(room.GameVersion, room.Name));
                else index.Rooms.Remove(room.Name);
            }
            if (index.Rooms.TryGetValue(room.Name, out held) && held.Room.SameAs(room))
            {
                index.Reserved.Remove(room.Name);
                continue;
            }
            index.Rooms[room.Name] = (room, serverId);
            index.Reserved.Remove(room.Name);
            entry.Rooms.Add(new RoomKey(room.GameVersion, room.Name));
            index.Stamp++;
        }
        return true;
    }

    static bool Valid(LobbyRoom r) =>
        r.Name is { Length: > 0 and <= ProtocolLimits.MAX_ROOM_NAME_LENGTH }
        && r.GameVersion is { Length: > 0 and <= ProtocolLimits.MAX_GAME_VERSION_LENGTH }
        && r.PlayerCount is >= 0 and <= ProtocolLimits.MAX_PLAYERS_PER_ROOM
        && r.MaxPlayers is >= 0 and <= ProtocolLimits.MAX_PLAYERS_PER_ROOM
        && r.Properties is { Length: <= ProtocolLimits.MAX_ROOM_PROPERTIES }
        && r.Properties.All(p => p.Key is { Length: > 0 and <= ProtocolLimits.MAX_PROPERTY_KEY_LENGTH }
                                 && (p.Text == null || p.Text.Length <= ProtocolLimits.MAX_PROPERTY_STRING_LENGTH));

    static bool Serves(ServerRegistration r, string version) => r.GameVersions.Contains("*") || r.GameVersions.Contains(version);

    void RemoveRoom(ServerEntry entry, string serverId, RoomKey key)
    {
        entry.Rooms.Remove(key);
        if (!versions.TryGetValue(key.GameVersion, out var index)) return;
        if (index.Rooms.TryGetValue(key.Name, out var held) && held.ServerId == serverId)
        {
            index.Rooms.Remove(key.Name);
            index.Stamp++;
        }
    }

    /// <summary>A server that stopped on purpose leaves at once, its rooms with it.</summary>
    public void Unregister(string serverId, string token)
    {
        if (servers.TryGetValue(serverId, out var entry) && Owns(entry, token)) DropServer(serverId, "stopped");
    }

    /// <summary>Drops every server whose heartbeats stopped, with its rooms; returns how many went.</summary>
    public int Expire()
    {
        double now = clock();
        var dead = servers.Where(s => now - s.Value.LastHeartbeat > HeartbeatTimeoutSeconds).Select(s => s.Key).ToList();
        foreach (var id in dead) DropServer(id, $"no heartbeat for {HeartbeatTimeoutSeconds:0.#} s");
        foreach (var index in versions.Values)
        {
            var stale = index.Reserved.Where(r => r.Value.Expires < now || !servers.ContainsKey(r.Value.ServerId)).Select(r => r.Key).ToList();
            foreach (var name in stale) index.Reserved.Remove(name);
        }
        return dead.Count;
    }

    void DropServer(string serverId, string why)
    {
        if (!servers.Remove(serverId, out var entry)) return;
        int rooms = entry.Rooms.Count;
        foreach (var key in entry.Rooms.ToArray()) RemoveRoom(entry, serverId, key);
        log($"room server {serverId} dropped ({why}) with {rooms} rooms");
    }

    VersionIndex IndexOf(string version)
    {
        if (!versions.TryGetValue(version, out var index)) versions[version] = index = new VersionIndex();
        return index;
    }

    /// <summary>
    /// The visible rooms of a game version, those with free seats first, at most <paramref name="max"/>.
    /// Rooms is null when the stamp asked with is still current.
    /// </summary>
    public RoomListPage List(string version, long knownStamp, int max)
    {
        if (!versions.TryGetValue(version, out var index)) return new RoomListPage(0, 0, knownStamp == 0 ? [] : null);
        if (knownStamp == index.Stamp) return new RoomListPage(index.Stamp, index.VisibleCount, null);
        RefreshListing(index);
        var rooms = max >= index.Listed.Length ? index.Listed : index.Listed[..Math.Max(0, max)];
        return new RoomListPage(index.Stamp, index.VisibleCount, rooms);
    }

    /// <summary>
    /// The first <see cref="ProtocolLimits.MAX_LISTED_ROOMS"/> rooms of <see cref="List"/> as one room list message,
    /// encoded once per change however many lobbies read it.
    /// </summary>
    public EncodedRoomList ListEncoded(string version, long knownStamp)
    {
        if (!versions.TryGetValue(version, out var index)) return new EncodedRoomList(0, 0, knownStamp == 0 ? RoomListMessage.Encode([]) : null);
        if (knownStamp == index.Stamp) return new EncodedRoomList(index.Stamp, index.VisibleCount, null);
        RefreshListing(index);
        if (index.EncodedStamp != index.Stamp)
        {
            index.Encoded = RoomListMessage.Encode(index.Listed);
            index.EncodedStamp = index.Stamp;
        }
        return new EncodedRoomList(index.Stamp, index.VisibleCount, index.Encoded);
    }

    static void RefreshListing(VersionIndex index)
    {
        if (index.ListedStamp != index.Stamp)
        {
            var visible = new List<LobbyRoom>(index.Rooms.Count);
            foreach (var (room, _) in index.Rooms.Values)
                if (room.IsVisible) visible.Add(room);
            // Joinable rooms first, so a long list cut short still shows where to play.
            visible.Sort(static (a, b) =>
            {
                int ja = a.IsOpen && !a.IsFull ? 0 : 1, jb = b.IsOpen && !b.IsFull ? 0 : 1;
                return ja != jb ? ja - jb : string.CompareOrdinal(a.Name, b.Name);
            });
            index.Listed = visible.ToArray();
            index.VisibleCount = visible.Count;
            index.ListedStamp = index.Stamp;
        }
    }

    /// <summary>Game versions some live room server serves ("*" when one serves any).</summary>
    public string[] ServedVersions() =>
        servers.Values.Where(IsAlive).SelectMany(s => s.Registration.GameVersions).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Where a join request goes: the server that holds the room (or was just given it), or for a new room the
    /// least-loaded live server of the region that serves the version (any region when none there can).
    /// </summary>
    public Placement Place(string version, string name, JoinMode mode, int expectedPlayers, string region)
    {
        var index = IndexOf(version);
        double now = clock();
        string? holder = null;
        if (index.Rooms.TryGetValue(name, out var held)) holder = held.ServerId;
        else if (index.Reserved.TryGetValue(name, out var reserved) && reserved.Expires >= now) holder = reserved.ServerId;
        if (holder != null && servers.TryGetValue(holder, out var holding) && IsAlive(holding))
        {
            if (mode == JoinMode.CreateOnly) return new Placement(PlacementOutcome.AlreadyExists, holder, "", 0);
            return new Placement(PlacementOutcome.Existing, holder, holding.Registration.Host, holding.Registration.Port);
        }
        if (mode == JoinMode.JoinOnly) return new Placement(PlacementOutcome.NotFound, "", "", 0);

        ServerEntry? best = null;
        double bestScore = double.MaxValue;
        bool bestInRegion = false;
        foreach (var entry in servers.Values)
        {
            var r = entry.Registration;
            if (!IsAlive(entry) || !Serves(r, version) || r.ProtocolVersion != ProtocolLimits.PROTOCOL_VERSION) continue;
            int seats = entry.Load.Clients + entry.PendingSeats;
            if (seats >= r.Capacity || Math.Max(entry.Load.Rooms, entry.Rooms.Count) >= r.MaxRooms) continue;
            bool inRegion = string.Equals(r.Region, region, StringComparison.OrdinalIgnoreCase);
            double score = (double)seats / r.Capacity;
            if (best == null || (inRegion && !bestInRegion) || (inRegion == bestInRegion && score < bestScore))
            {
                best = entry;
                bestScore = score;
                bestInRegion = inRegion;
            }
        }
        if (best == null) return new Placement(PlacementOutcome.NoServer, "", "", 0);
        best.PendingSeats += Math.Clamp(expectedPlayers, 1, ProtocolLimits.MAX_PLAYERS_PER_ROOM);
        string id = best.Registration.ServerId;
        index.Reserved[name] = (id, now + RESERVATION_SECONDS);
        return new Placement(PlacementOutcome.New, id, best.Registration.Host, best.Registration.Port);
    }

    public DirectoryCounts Counts()
    {
        var roomsPer = new Dictionary<string, int>(StringComparer.Ordinal);
        var playersPer = new Dictionary<string, int>(StringComparer.Ordinal);
        int rooms = 0, players = 0;
        foreach (var (id, _) in servers) { roomsPer[id] = 0; playersPer[id] = 0; }
        foreach (var index in versions.Values)
            foreach (var (room, server) in index.Rooms.Values)
            {
                rooms++;
                players += room.PlayerCount;
                roomsPer[server] = roomsPer.GetValueOrDefault(server) + 1;
                playersPer[server] = playersPer.GetValueOrDefault(server) + room.PlayerCount;
            }
        return new DirectoryCounts(servers.Count, rooms, players, roomsPer, playersPer, rejectedUpdates);
    }
}
