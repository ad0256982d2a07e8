using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Korvanta.Net;
using Korvanta.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Korvanta.RoomServer;

/// <summary>Settings of a room server.</summary>
public sealed class RoomServerOptions
{
    /// <summary>UDP port; 0 picks a free one (see <see cref="RoomServerHost.Port"/>).</summary>
    public int Port { get; set; } = 5055;
    /// <summary>Address to listen on; the embedded server uses loopback only.</summary>
    public string BindAddress { get; set; } = "0.0.0.0";
    /// <summary>Game versions accepted; "*" accepts any. Different versions never share a lobby or a room.</summary>
    public string[] AcceptedVersions { get; set; } = ["1.1"];
    /// <summary>Server ticks per second; each tick sends every recipient its batched stream updates.</summary>
    public int TickRate { get; set; } = 200;
    public int MaxClients { get; set; } = 4000;
    public int MaxRooms { get; set; } = 2000;
    /// <summary>A client silent for this long is treated as dropped.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    public int MaxMessagesPerSecond { get; set; } = ProtocolLimits.MAX_MESSAGES_PER_SECOND;
    /// <summary>Threads that send the batched stream updates of a tick (rooms are split between them).</summary>
    public int SendThreads { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
    /// <summary>
    /// Hand a tick's stream datagrams to the kernel many at a time (Linux); false sends each one through the
    /// network layer, as on other systems.
    /// </summary>
    public bool BatchedSends { get; set; } = true;
    /// <summary>Log sink; defaults to the console with a time stamp.</summary>
    public Action<string>? Log { get; set; }
    /// <summary>
    /// Connections one address may hold, answered or not (0: no limit). Loopback addresses are not limited: they
    /// are this machine's own clients (the game's built-in server, the load tool).
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = 16;
    /// <summary>Hold loopback addresses to the per-address limit too (tests that stand in other hosts with 127.0.0.x).</summary>
    public bool LimitLoopbackAddresses { get; set; }
    /// <summary>Time a new connection has to answer the server's welcome, proving it receives at its address.</summary>
    public int HelloTimeoutMs { get; set; } = 3000;
    /// <summary>
    /// Reliable data a client may leave unacknowledged before it is dropped. Joining a room at the protocol's limits
    /// (64 players with 32 objects of 8 KB each) sends about 18 MB at once, so the default leaves room for that.
    /// </summary>
    public int MaxUnackedBytes { get; set; } = 24 * 1024 * 1024;
    /// <summary>Time reliable data may wait without any of it being acknowledged before the client is dropped.</summary>
    public int UnackedTimeoutMs { get; set; } = 10_000;
    /// <summary>
    /// Where this server announces itself and its rooms when it runs behind a lobby (null: a server on its own,
    /// the built-in one and --room-server). See RoomServerHost.Directory.cs.
    /// </summary>
    public IRoomDirectoryPublisher? Directory { get; set; }
}

/// <summary>Counters of a running server (read from any thread; values are approximate while it runs).</summary>
public readonly record struct RoomServerStats(int ConnectedClients, int Rooms, long MessagesReceived, long MalformedDropped,
    long ClientsDropped, long StreamUpdatesRelayed, long StreamPacketsSent, long Ticks,
    long HandlerFailures = 0, long HelloTimeouts = 0, long UnackedDrops = 0, long AddressLimitRefusals = 0,
    long NetLibraryMessages = 0, long LogLinesHeldBack = 0);

/// <summary>
/// The room server: lobby, rooms, networked objects, state streams and remote calls over UDP.
/// Runs on its own thread; usable as a console program or inside the game on loopback.
/// </summary>
public sealed partial class RoomServerHost : IDisposable
{
    readonly RoomServerOptions options;
    readonly Action<string> log;
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly Dictionary<string, Dictionary<string, ServerRoom>> roomsByVersion = new(StringComparer.Ordinal);
    readonly Dictionary<string, HashSet<ClientConnection>> lobbyByVersion = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> lobbyDirty = new(StringComparer.Ordinal);
    readonly Dictionary<string, ClientConnection> connectionsByUser = new(StringComparer.Ordinal);
    readonly HashSet<string> acceptedVersions;
    readonly bool acceptAnyVersion;
    readonly NetDataWriter writer = new(true, 1024);
    readonly NetDataWriter batch = new(true, 1500);
    readonly FlushWorker[] flushWorkers;
    readonly List<ServerRoom> roomsWithStreams = new();
    readonly WireReader wire = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    Thread? loop;
    volatile bool running;
    int nextRoomInstance = 1;
    double lastLobbyPush;
    double lastExpiryCheck;
    int roomCount;
    /// <summary>The socket the batched sends use, or -1 when each datagram goes through the network layer.</summary>
    int batchSocket = -1;
    System.Runtime.InteropServices.SafeHandle? batchSocketHold;
    long messagesReceived, malformedDropped, clientsDropped, streamUpdatesRelayed, streamPacketsSent, ticks;

    public RoomServerHost(RoomServerOptions? options = null)
    {
        this.options = options ?? new RoomServerOptions();
        var sink = this.options.Log ?? (line => Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"));
        log = sink;
        acceptedVersions = new HashSet<string>(this.options.AcceptedVersions ?? [], StringComparer.Ordinal);
        acceptAnyVersion = acceptedVersions.Contains("*");
        flushWorkers = new FlushWorker[Math.Clamp(this.options.SendThreads, 1, 16) - 1];
        net = new NetManager(listener)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = Math.Max(500, this.options.DisconnectTimeoutMs),
            // Keep-alives well inside the timeout, so a quiet but healthy peer is never taken for a dropped one.
            PingInterval = Math.Clamp(this.options.DisconnectTimeoutMs / 4, 100, 1000),
            // Each tick wakes the network thread (below), so its own timer is only the fallback of a stalled loop;
            // a short one would make it sweep every peer twice per tick.
            UpdateTime = 15,
            ChannelsCount = 1,
            // The largest datagram an Ethernet path takes (and loopback), so batches need fewer packets. Fixed rather
            // discovered: discovery sends every new peer probes of up to this size before it has proved its address,
            // which a forged connection request would turn on a victim (bigger paths fragment, smaller ones stay right).
            MtuDiscovery = false,
            MtuOverride = 1432,
            // Direct system calls for send and receive: no per-packet address objects on the hot path.
            UseNativeSockets = true,
        };
        RegisterGuardedHandlers();
    }

    /// <summary>Starts a server for this machine only, on a free loopback port (the game's default local server).</summary>
    public static RoomServerHost? StartEmbedded(string[]? acceptedVersions = null, Action<string>? logSink = null)
    {
        var host = new RoomServerHost(new RoomServerOptions
        {
            Port = 0,
            BindAddress = "127.0.0.1",
            AcceptedVersions = acceptedVersions ?? ["1.1"],
            // A handful of local players: one thread sends everything.
            SendThreads = 1,
            MaxClients = 64,
            Log = logSink,
        });
        return host.Start() ? host : null;
    }

    /// <summary>The UDP port in use (after <see cref="Start"/>).</summary>
    public int Port { get; private set; }
    public bool IsRunning => running;
    /// <summary>True when stream datagrams go to the kernel in batches (Linux) rather than one at a time.</summary>
    internal bool UsesBatchedSends => batchSocket >= 0;

    public RoomServerStats Stats => new(net.ConnectedPeersCount, Volatile.Read(ref roomCount),
        Interlocked.Read(ref messagesReceived), Interlocked.Read(ref malformedDropped), Interlocked.Read(ref clientsDropped),
        Interlocked.Read(ref streamUpdatesRelayed), Interlocked.Read(ref streamPacketsSent), Interlocked.Read(ref ticks),
        Interlocked.Read(ref handlerFailures), Interlocked.Read(ref helloTimeouts), Interlocked.Read(ref unackedDrops),
        Interlocked.Read(ref addressLimitRefusals), NetLibraryLog.Messages, eventLog.Suppressed + NetLibraryLog.Suppressed);

    /// <summary>Opens the socket and starts the server thread. False (and a log line) when the port cannot be opened.</summary>
    public bool Start()
    {
        if (running) return true;
        try
        {
            if (!IPAddress.TryParse(options.BindAddress, out var address)) address = IPAddress.Any;
            if (!net.Start(address, IPAddress.IPv6Any, options.Port))
            {
                log($"room server could not listen on {options.BindAddress}:{options.Port}");
                return false;
            }
            Port = net.LocalPort;
            batchSocket = options.BatchedSends ? DatagramBatchSender.SocketOf(net, log, out batchSocketHold) : -1;
            running = true;
            NetLibraryLog.Attach(log);
            StartFlushWorkers();
            StartDirectory();
            loop = new Thread(Run) { IsBackground = true, Name = "room-server" };
            loop.Start();
            return true;
        }
        catch (Exception e)
        {
            log($"room server failed to start: {e.Message}");
            return false;
        }
    }

    /// <summary>Tells every client the server is shutting down, then closes the socket.</summary>
    public void Stop()
    {
        if (!running && loop == null) return;
        StopTicking();
        NetLibraryLog.Detach(log);
        StopDirectory(graceful: true);
        try
        {
            net.DisconnectAll(Codec.EncodeDisconnect(ServerDisconnectReason.ServerShutdown, "The server is shutting down"));
            net.TriggerUpdate();
            Thread.Sleep(50);
            net.Stop(false);
        }
        catch (Exception e) { log($"room server stop: {e.Message}"); }
    }

    /// <summary>Ends the tick loop and the sending threads, and lets go of the socket they shared.</summary>
    private void StopTicking()
    {
        running = false;
        loop?.Join(2000);
        loop = null;
        StopFlushWorkers();
        // Nothing sends on the socket any more; let it close.
        batchSocket = -1;
        DatagramBatchSender.ReleaseSocket(ref batchSocketHold);
    }

    /// <summary>Stops without telling anyone, as a crashed or unplugged server would.</summary>
    internal void Abort()
    {
        StopTicking();
        NetLibraryLog.Detach(log);
        StopDirectory(graceful: false);
        net.Stop(false);
    }

    public void Dispose() => Stop();

    double Now => clock.Elapsed.TotalSeconds;

    void Run()
    {
        double interval = 1.0 / Math.Clamp(options.TickRate, 10, 1000);
        double nextTick = Now + interval;
        while (running)
        {
            try
            {
                net.PollEvents();
                double now = Now;
                if (now >= nextTick)
                {
                    Tick(now);
                    // A late tick already carried the updates of the time it missed; catching up with a quick
                    // extra tick would only send every player another, nearly empty datagram. The next tick is a
                    // full interval after this one, and at least half an interval after the one that was due.
                    nextTick = Math.Max(nextTick + interval, now + interval * 0.5);
                    // One flush per tick: waking the network thread more often costs a sweep over every peer
                    // each time; reliable messages queued between ticks go out with this flush.
                    net.TriggerUpdate();
                }
            }
            catch (Exception e)
            {
                Note($"room server loop error: {e}");
            }
            Thread.Sleep(1);
        }
    }

    // ---- connections ----

    void OnConnectionRequest(ConnectionRequest request)
    {
        if (!running) { request.RejectForce(); return; }
        Codec.ConnectRequest hello;
        try
        {
            // An empty request has no reader at all.
            if (request.Data is not { AvailableBytes: > 0 } data) throw new MalformedMessageException("empty connection request");
            var r = new WireReader(data);
            hello = Codec.ReadConnectRequest(r);
        }
        catch (MalformedMessageException e)
        {
            // Not one of ours: no answer at all, so a forged sender address gets nothing.
            Interlocked.Increment(ref malformedDropped);
            Note($"connection from {request.RemoteEndPoint} ignored: malformed handshake ({e.Message})");
            request.RejectForce();
            return;
        }
        if ((HelloRules.ProtocolRefusal(hello) ?? HelloRules.Refusal(hello, acceptedVersions)) is { } refused)
        {
            Reject(request, refused.Reason, refused.Message);
            return;
        }
        if (net.ConnectedPeersCount >= options.MaxClients)
        {
            Reject(request, ServerDisconnectReason.ServerFull, "The server is full");
            return;
        }
        if (!AddressHasRoom(request.RemoteEndPoint.Address))
        {
            Interlocked.Increment(ref addressLimitRefusals);
            Reject(request, ServerDisconnectReason.ServerFull, "Too many connections from your address");
            return;
        }
        var peer = request.Accept();
        var conn = new ClientConnection
        {
            Peer = peer,
            GameVersion = hello.GameVersion,
            UserId = UserIdFromToken(hello.SessionToken),
            Nickname = hello.Nickname,
            WindowStart = Now,
        };
        conn.HasSendAddress = DatagramBatchSender.TryAddressOf(peer, out conn.SendAddress, out conn.SendPort);
        peer.Tag = conn;
        CountAddress(conn);
    }

    void Reject(ConnectionRequest request, ServerDisconnectReason reason, string message)
    {
        Note($"connection from {request.RemoteEndPoint} rejected: {message}");
        request.Reject(RefusalFor(request, reason, message));
    }

    /// <summary>The public user id is a hash of the client's secret token, so nobody can claim another's seat.</summary>
    static string UserIdFromToken(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(token.ToUpperInvariant())), 0, 10);

    void OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is not ClientConnection conn)
        {
            // accepted, but its request's handling failed before the connection was recorded
            net.DisconnectPeer(peer);
            return;
        }
        // The lobby (and the seat of an earlier connection of the same client) waits for the answer to the welcome.
        Welcome(conn);
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not ClientConnection conn) return;
        Forget(conn);
        if (connectionsByUser.TryGetValue(conn.UserId, out var current) && current == conn) connectionsByUser.Remove(conn.UserId);
        LeaveLobby(conn);
        if (conn.Room != null)
        {
            // A client that says goodbye leaves for good; one that vanished may come back within the player time to live.
            bool permanent = !conn.LeaveAsInactive && info.Reason == DisconnectReason.RemoteConnectionClose;
            LeaveRoom(conn, permanent);
        }
        conn.Closing = true;
    }

    void DropConnection(ClientConnection conn, ServerDisconnectReason reason, string message, bool permanent)
    {
        if (conn.Closing) return;
        conn.Closing = true;
        Interlocked.Increment(ref clientsDropped);
        Note($"dropping {conn.Peer.Address}:{conn.Peer.Port} ({conn.UserId}): {message}");
        LeaveLobby(conn);
        if (conn.Room != null) LeaveRoom(conn, permanent);
        if (connectionsByUser.TryGetValue(conn.UserId, out var current) && current == conn) connectionsByUser.Remove(conn.UserId);
        // A connection that never proved its address gets only the reason code: the goodbye, repeated by the network
        // layer until it is acknowledged, stays smaller than the request that opened the connection.
        net.DisconnectPeer(conn.Peer, Codec.EncodeDisconnect(reason, conn.Proven ? message : ""));
    }

    // ---- receiving ----

    void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not ClientConnection conn || conn.Closing) return;
        Interlocked.Increment(ref messagesReceived);
        double now = Now;
        if (now - conn.WindowStart >= 1.0)
        {
            conn.WindowStart = now;
            conn.MessagesInWindow = 0;
            conn.MalformedInWindow = 0;
            conn.MalformedLogged = 0;
        }
        if (++conn.MessagesInWindow > options.MaxMessagesPerSecond)
        {
            DropConnection(conn, ServerDisconnectReason.Flooding,
                $"More than {options.MaxMessagesPerSecond} messages per second", permanent: true);
            return;
        }
        try
        {
            wire.Reset(reader.RawData, reader.Position, reader.AvailableBytes);
            var type = (MessageType)wire.ReadByte();
            if (!conn.Proven) { HandleHello(conn, type); return; }
            if (type == MessageType.Hello) return; // a late repeat of the answer
            Dispatch(conn, type);
        }
        catch (MalformedMessageException e)
        {
            Malformed(conn, e.Message);
        }
    }

    void Malformed(ClientConnection conn, string why)
    {
        Interlocked.Increment(ref malformedDropped);
        if (conn.MalformedLogged++ < 3) Note($"malformed message from {conn.UserId} dropped: {why}");
        if (++conn.MalformedInWindow > ProtocolLimits.MAX_MALFORMED_PER_SECOND)
            DropConnection(conn, ServerDisconnectReason.ProtocolViolation, "Too many malformed messages", permanent: true);
    }

    void Dispatch(ClientConnection conn, MessageType type)
    {
        switch (type)
        {
            case MessageType.JoinRoom: HandleJoin(conn); break;
            case MessageType.LeaveRoom:
                if (!wire.AtEnd) throw new MalformedMessageException("trailing bytes");
                if (conn.Room == null) return;
                LeaveRoom(conn, permanent: true);
                writer.Reset();
                writer.Put((byte)MessageType.LeftRoom);
                Send(conn, writer);
                EnterLobby(conn);
                break;
            case MessageType.SetNickname: HandleNickname(conn); break;
            case MessageType.Instantiate: HandleInstantiate(conn); break;
            case MessageType.Destroy: HandleDestroy(conn); break;
            case MessageType.StreamBatch: HandleStreamBatch(conn); break;
            case MessageType.Rpc: HandleRpc(conn); break;
            default: throw new MalformedMessageException($"unknown message type {(byte)type}");
        }
    }

    void HandleNickname(ClientConnection conn)
    {
        string nick = wire.ReadText(ProtocolLimits.MAX_NICKNAME_LENGTH);
        if (!wire.AtEnd) throw new MalformedMessageException("trailing bytes");
        conn.Nickname = nick;
        if (conn.Player == null || conn.Room == null) return;
        conn.Player.Nickname = nick;
        writer.Reset();
        writer.Put((byte)MessageType.NicknameChanged);
        writer.Put(conn.Player.ActorNumber);
        writer.PutText(nick);
        SendToRoom(conn.Room, writer, except: conn.Player);
    }

    // ---- rooms ----

    void HandleJoin(ClientConnection conn)
    {
        var mode = (JoinMode)wire.ReadByte();
        if (mode > JoinMode.JoinOnly) throw new MalformedMessageException("bad join mode");
        string name = wire.ReadText(ProtocolLimits.MAX_ROOM_NAME_LENGTH);
        string password = wire.ReadText(ProtocolLimits.MAX_PASSWORD_LENGTH);
        var roomOptions = Codec.ReadRoomOptions(wire);
        if (!wire.AtEnd) throw new MalformedMessageException("trailing bytes");

        if (conn.Room != null)
        {
            JoinFailed(conn, false, JoinFailureCode.AlreadyInRoom, "Already in a room");
            return;
        }
        if (name.Length == 0)
        {
            JoinFailed(conn, mode == JoinMode.CreateOnly, JoinFailureCode.InvalidRequest, "The room needs a name");
            return;
        }
        var rooms = RoomsOf(conn.GameVersion);
        if (!rooms.TryGetValue(name, out var room))
        {
            if (mode == JoinMode.JoinOnly)
            {
                JoinFailed(conn, false, JoinFailureCode.RoomNotFound, "The room no longer exists");
                return;
            }
            if (Volatile.Read(ref roomCount) >= options.MaxRooms)
            {
                JoinFailed(conn, true, JoinFailureCode.ServerFull, "The server has no room for more rooms");
                return;
            }
            room = CreateRoom(conn.GameVersion, name, roomOptions, password);
            rooms[name] = room;
            Interlocked.Increment(ref roomCount);
            AddPlayer(conn, room, created: true);
            return;
        }

        if (mode == JoinMode.CreateOnly)
        {
            JoinFailed(conn, true, JoinFailureCode.RoomAlreadyExists, "A room of that name already exists");
            return;
        }
        // Coming back within the player time to live: same seat, same objects. The session token proved who it is.
        foreach (var seat in room.Players.Values)
        {
            if (seat.UserId != conn.UserId) continue;
            if (!seat.Inactive)
            {
                JoinFailed(conn, false, JoinFailureCode.AlreadyInRoom, "Already in this room");
                return;
            }
            Rejoin(conn, room, seat);
            return;
        }
        if (!room.IsOpen)
        {
            JoinFailed(conn, false, JoinFailureCode.RoomClosed, "The room is closed");
            return;
        }
        if (room.Players.Count >= room.MaxPlayers)
        {
            JoinFailed(conn, false, JoinFailureCode.RoomFull, "The room is full");
            return;
        }
        if (room.IsLocked && !PasswordMatches(room, password))
        {
            JoinFailed(conn, false, JoinFailureCode.IncorrectPassword, "Incorrect password");
            return;
        }
        AddPlayer(conn, room, created: false);
    }

    static byte[] HashPassword(string password) => SHA256.HashData(Encoding.UTF8.GetBytes(password));

    static bool PasswordMatches(ServerRoom room, string password) =>
        CryptographicOperations.FixedTimeEquals(HashPassword(password), room.PasswordHash);

    ServerRoom CreateRoom(string version, string name, RoomOptions o, string password)
    {
        static int Ttl(int ms) => ms < 0 ? ProtocolLimits.MAX_TIME_TO_LIVE_MS : Math.Min(ms, ProtocolLimits.MAX_TIME_TO_LIVE_MS);
        var room = new ServerRoom
        {
            GameVersion = version,
            Name = name,
            InstanceId = nextRoomInstance++,
            MaxPlayers = o.MaxPlayers == 0 ? ProtocolLimits.MAX_PLAYERS_PER_ROOM : o.MaxPlayers,
            IsOpen = o.IsOpen,
            IsVisible = o.IsVisible,
            PlayerTtl = Ttl(o.PlayerTtl),
            EmptyRoomTtl = Ttl(o.EmptyRoomTtl),
            PublishUserId = o.PublishUserId,
            Properties = new Dictionary<string, object>(o.CustomRoomProperties, StringComparer.Ordinal),
            LobbyProperties = o.CustomRoomPropertiesForLobby,
            PasswordHash = password.Length > 0 ? HashPassword(password) : null,
        };
        Note($"room #{room.InstanceId} created ({version}, {(room.IsLocked ? "locked" : "open")}, max {room.MaxPlayers}): {name}");
        return room;
    }

    void JoinFailed(ClientConnection conn, bool creating, JoinFailureCode code, string message)
    {
        writer.Reset();
        writer.Put((byte)MessageType.JoinResult);
        writer.Put(false);
        writer.Put(creating);
        writer.Put((byte)code);
        writer.PutText(message);
        Send(conn, writer);
    }

    void AddPlayer(ClientConnection conn, ServerRoom room, bool created)
    {
        var player = new ServerPlayer
        {
            ActorNumber = room.NextActorNumber++,
            UserId = conn.UserId,
            Nickname = conn.Nickname,
            Connection = conn,
        };
        room.Players[player.ActorNumber] = player;
        SeatConnection(conn, room, player, created, rejoined: false);
    }

    void Rejoin(ClientConnection conn, ServerRoom room, ServerPlayer seat)
    {
        seat.Connection = conn;
        seat.Nickname = conn.Nickname;
        Note($"player {seat.ActorNumber} came back to room #{room.InstanceId}");
        SeatConnection(conn, room, seat, created: false, rejoined: true);
    }

    void SeatConnection(ClientConnection conn, ServerRoom room, ServerPlayer player, bool created, bool rejoined)
    {
        LeaveLobby(conn);
        conn.Room = room;
        conn.Player = player;
        room.EmptySince = double.NaN;
        bool masterChanged = false;
        if (room.MasterActorNumber == 0 || !room.Players.TryGetValue(room.MasterActorNumber, out var m) || m.Inactive)
        {
            masterChanged = room.MasterActorNumber != player.ActorNumber;
            room.MasterActorNumber = player.ActorNumber;
        }

        writer.Reset();
        writer.Put((byte)MessageType.JoinResult);
        writer.Put(true);
        writer.Put(created);
        writer.Put((byte)JoinFailureCode.None);
        writer.PutText("");
        writer.PutText(room.Name);
        writer.Put((byte)room.MaxPlayers);
        writer.Put(room.IsOpen);
        writer.Put(room.IsVisible);
        writer.Put(room.IsLocked);
        writer.Put(room.PlayerTtl);
        writer.Put(room.EmptyRoomTtl);
        writer.Put(room.PublishUserId);
        Codec.WriteProperties(writer, room.Properties);
        writer.Put((byte)room.LobbyProperties.Length);
        foreach (var key in room.LobbyProperties) writer.PutText(key);
        writer.Put(room.InstanceId);
        writer.Put(player.ActorNumber);
        writer.Put(room.MasterActorNumber);
        writer.Put((byte)room.Players.Count);
        foreach (var p in room.Players.Values)
            Codec.WritePlayer(writer, p.ActorNumber, p.Nickname, room.PublishUserId || p == player ? p.UserId : "", p.Inactive);
        Send(conn, writer);

        // Everything already in the room, the late joiner's own restored objects included.
        foreach (var obj in room.Objects.Values)
        {
            WriteInstantiated(obj);
            Send(conn, writer);
        }
        SendCachedStates(conn, room);

        writer.Reset();
        writer.Put((byte)MessageType.PlayerEntered);
        Codec.WritePlayer(writer, player.ActorNumber, player.Nickname, room.PublishUserId ? player.UserId : "", false);
        SendToRoom(room, writer, except: player);
        if (masterChanged && room.Players.Count > 1) BroadcastMaster(room, except: player);
        MarkLobbyDirty(room.GameVersion);
        Note($"{conn.UserId} {(created ? "created" : rejoined ? "rejoined" : "joined")} room #{room.InstanceId} as {player.ActorNumber} ({room.ActivePlayerCount}/{room.MaxPlayers})");
    }

    void SendCachedStates(ClientConnection conn, ServerRoom room)
    {
        batch.Reset();
        int count = 0;
        int countPos = 0;
        int limit = 1000;
        foreach (var obj in room.Objects.Values)
        {
            if (!obj.HasState || obj.Owner == conn.Player) continue;
            if (count == 0)
            {
                batch.Reset();
                batch.Put((byte)MessageType.StreamUpdates);
                batch.Put(room.InstanceId);
                countPos = batch.Length;
                batch.Put((byte)0);
            }
            batch.Put(obj.ViewId);
            batch.Put(obj.Sequence);
            batch.Put((ushort)obj.StateLength);
            batch.Put(obj.State, 0, obj.StateLength);
            if (++count == 255 || batch.Length > limit)
            {
                batch.Data[countPos] = (byte)count;
                SendReliable(conn, batch);
                count = 0;
            }
        }
        if (count > 0)
        {
            batch.Data[countPos] = (byte)count;
            SendReliable(conn, batch);
        }
    }

    void WriteInstantiated(ServerObject obj)
    {
        writer.Reset();
        writer.Put((byte)MessageType.Instantiated);
        writer.Put(obj.ViewId);
        writer.Put(obj.Owner.ActorNumber);
        writer.PutText(obj.TemplatePath);
        writer.PutVector3(obj.Position);
        writer.PutQuaternion(obj.Rotation);
        writer.Put(obj.Group);
        writer.PutBlob(obj.Data);
    }

    void LeaveRoom(ClientConnection conn, bool permanent)
    {
        var room = conn.Room;
        var player = conn.Player;
        conn.Room = null;
        conn.Player = null;
        if (room == null || player == null || room.Closed) return;
        if (!permanent && room.PlayerTtl > 0)
        {
            player.Connection = null;
            player.InactiveSince = Now;
            writer.Reset();
            writer.Put((byte)MessageType.PlayerLeft);
            writer.Put(player.ActorNumber);
            writer.Put(true);
            SendToRoom(room, writer, except: player);
            Note($"player {player.ActorNumber} of room #{room.InstanceId} dropped; seat kept for {room.PlayerTtl} ms");
        }
        else
        {
            RemovePlayer(room, player);
        }
        AfterPlayerGone(room, player);
    }

    void RemovePlayer(ServerRoom room, ServerPlayer player)
    {
        room.Players.Remove(player.ActorNumber);
        foreach (var obj in player.Objects)
        {
            room.Objects.Remove(obj.ViewId);
            writer.Reset();
            writer.Put((byte)MessageType.Destroyed);
            writer.Put(obj.ViewId);
            SendToRoom(room, writer, except: player);
        }
        player.Objects.Clear();
        room.DirtyObjects.RemoveAll(o => o.Owner == player);
        writer.Reset();
        writer.Put((byte)MessageType.PlayerLeft);
        writer.Put(player.ActorNumber);
        writer.Put(false);
        SendToRoom(room, writer, except: player);
        MarkLobbyDirty(room.GameVersion);
    }

    void AfterPlayerGone(ServerRoom room, ServerPlayer player)
    {
        if (room.MasterActorNumber == player.ActorNumber)
        {
            // The server hands the master role to the longest-present active player.
            int next = 0;
            foreach (var p in room.Players.Values)
                if (!p.Inactive) { next = p.ActorNumber; break; }
            room.MasterActorNumber = next;
            if (next != 0) BroadcastMaster(room, except: null);
        }
        if (room.ActivePlayerCount == 0 && double.IsNaN(room.EmptySince)) room.EmptySince = Now;
        MarkLobbyDirty(room.GameVersion);
    }

    void BroadcastMaster(ServerRoom room, ServerPlayer? except)
    {
        writer.Reset();
        writer.Put((byte)MessageType.MasterChanged);
        writer.Put(room.MasterActorNumber);
        SendToRoom(room, writer, except);
    }

    void ExpireRoomsAndSeats(double now)
    {
        List<ServerRoom>? toClose = null;
        foreach (var rooms in roomsByVersion.Values)
        {
            foreach (var room in rooms.Values)
            {
                List<ServerPlayer>? expired = null;
                bool anyInactiveLeft = false;
                foreach (var p in room.Players.Values)
                {
                    if (!p.Inactive) continue;
                    if ((now - p.InactiveSince) * 1000 >= room.PlayerTtl) (expired ??= new()).Add(p);
                    else anyInactiveLeft = true;
                }
                if (expired != null)
                    foreach (var p in expired)
                    {
                        Note($"seat {p.ActorNumber} of room #{room.InstanceId} expired");
                        RemovePlayer(room, p);
                    }
                if (room.ActivePlayerCount == 0 && !anyInactiveLeft && !double.IsNaN(room.EmptySince)
                    && (now - room.EmptySince) * 1000 >= room.EmptyRoomTtl)
                    (toClose ??= new()).Add(room);
            }
        }
        if (toClose == null) return;
        foreach (var room in toClose)
        {
            room.Closed = true;
            roomsByVersion[room.GameVersion].Remove(room.Name);
            Interlocked.Decrement(ref roomCount);
            MarkLobbyDirty(room.GameVersion);
            Note($"room #{room.InstanceId} closed (empty)");
        }
    }

    // ---- objects ----

    void HandleInstantiate(ClientConnection conn)
    {
        int viewId = wire.ReadInt();
        string template = wire.ReadText(ProtocolLimits.MAX_TEMPLATE_PATH_LENGTH);
        var position = wire.ReadVector3();
        var rotation = wire.ReadQuaternion();
        byte group = wire.ReadByte();
        var (offset, length) = wire.ReadBlobRange(ProtocolLimits.MAX_INSTANTIATION_DATA_BYTES);
        if (!wire.AtEnd) throw new MalformedMessageException("trailing bytes");
        var room = conn.Room;
        var player = conn.Player;
        if (room == null || player == null)
        {
            Refuse(conn, RefusedOperation.Instantiate, viewId, "Not in a room");
            return;
        }
        if (!WireReader.IsValidValueList(wire.Buffer, offset, length)) throw new MalformedMessageException("malformed instantiation data");
        if (!IsSanePose(position, rotation))
        {
            Refuse(conn, RefusedOperation.Instantiate, viewId, "The position or rotation is not a place in the world");
            return;
        }
        if (template.Length == 0
            || viewId / ProtocolLimits.VIEW_IDS_PER_ACTOR != player.ActorNumber || viewId % ProtocolLimits.VIEW_IDS_PER_ACTOR == 0)
        {
            Refuse(conn, RefusedOperation.Instantiate, viewId, "Bad template path or view id");
            return;
        }
        if (room.Objects.ContainsKey(viewId))
        {
            Refuse(conn, RefusedOperation.Instantiate, viewId, "View id already in use");
            return;
        }
        if (player.Objects.Count >= ProtocolLimits.MAX_OBJECTS_PER_PLAYER)
        {
            Refuse(conn, RefusedOperation.Instantiate, viewId, $"At most {ProtocolLimits.MAX_OBJECTS_PER_PLAYER} objects per player");
            return;
        }
        var obj = new ServerObject
        {
            ViewId = viewId,
            Owner = player,
            TemplatePath = template,
            Position = position,
            Rotation = rotation,
            Group = group,
            Data = wire.Buffer.AsSpan(offset, length).ToArray(),
        };
        room.Objects[viewId] = obj;
        player.Objects.Add(obj);
        WriteInstantiated(obj);
        SendToRoom(room, writer, except: player);
    }

    void HandleDestroy(ClientConnection conn)
    {
        int viewId = wire.ReadInt();
        if (!wire.AtEnd) throw new MalformedMessageException("trailing bytes");
        var room = conn.Room;
        if (room == null || !room.Objects.TryGetValue(viewId, out var obj)) return;
        if (obj.Owner != conn.Player)
        {
            Refuse(conn, RefusedOperation.Destroy, viewId, "Only the owner removes an object");
            return;
        }
        room.Objects.Remove(viewId);
        obj.Owner.Objects.Remove(obj);
        room.DirtyObjects.Remove(obj);
        writer.Reset();
        writer.Put((byte)MessageType.Destroyed);
        writer.Put(viewId);
        SendToRoom(room, writer, except: conn.Player);
    }

    void HandleStreamBatch(ClientConnection conn)
    {
        int count = wire.ReadByte();
        var room = conn.Room;
        var player = conn.Player;
        for (int i = 0; i < count; i++)
        {
            int viewId = wire.ReadInt();
            ushort sequence = wire.ReadUShort();
            var (offset, length) = wire.ReadBlobRange(ProtocolLimits.MAX_STREAM_BYTES);
            if (!WireReader.IsValidValueSequence(wire.Buffer, offset, length))
            {
                Malformed(conn, $"malformed stream for view {viewId}");
                continue;
            }
            if (room == null || player == null) continue;
            if (!room.Objects.TryGetValue(viewId, out var obj)) continue; // removed a moment ago
            if (obj.Owner != player)
            {
                Malformed(conn, $"stream for view {viewId} it does not own");
                continue;
            }
            if (obj.HasState && (short)(sequence - obj.Sequence) <= 0) continue;
            Buffer.BlockCopy(wire.Buffer, offset, obj.State, 0, length);
            obj.StateLength = length;
            obj.Sequence = sequence;
            obj.HasState = true;
            if (!obj.Dirty)
            {
                obj.Dirty = true;
                if (room.DirtyObjects.Count == 0) roomsWithStreams.Add(room);
                room.DirtyObjects.Add(obj);
            }
        }
        if (!wire.AtEnd) throw new MalformedMessageException("trailing bytes");
    }

    void HandleRpc(ClientConnection conn)
    {
        int viewId = wire.ReadInt();
        var target = (RpcTarget)wire.ReadByte();
        string name = wire.ReadText(ProtocolLimits.MAX_RPC_NAME_LENGTH);
        var (offset, length) = wire.ReadBlobRange(ProtocolLimits.MAX_RPC_ARGS_BYTES);
        if (!wire.AtEnd) throw new MalformedMessageException("trailing bytes");
        if (target > RpcTarget.Others || name.Length == 0) throw new MalformedMessageException("bad remote call");
        if (!WireReader.IsValidValueList(wire.Buffer, offset, length)) throw new MalformedMessageException("malformed remote call arguments");
        var room = conn.Room;
        var player = conn.Player;
        if (room == null || player == null)
        {
            Refuse(conn, RefusedOperation.Rpc, viewId, "Not in a room");
            return;
        }
        if (viewId != 0 && !room.Objects.ContainsKey(viewId)) return; // object just removed
        writer.Reset();
        writer.Put((byte)MessageType.RpcCall);
        writer.Put(viewId);
        writer.Put(player.ActorNumber);
        writer.Put((byte)target);
        writer.PutText(name);
        writer.PutBlob(wire.Buffer.AsSpan(offset, length));
        SendToRoom(room, writer, except: target == RpcTarget.Others ? player : null);
    }

    void Refuse(ClientConnection conn, RefusedOperation op, int subject, string message)
    {
        var w = new NetDataWriter();
        w.Put((byte)MessageType.Refused);
        w.Put((byte)op);
        w.Put(subject);
        w.PutText(message);
        Send(conn, w);
    }

    // ---- tick: batched stream delivery, expiry, lobby ----

    void Tick(double now)
    {
        Interlocked.Increment(ref ticks);
        FlushAllStreams();
        roomsWithStreams.Clear();
        if (now - lastExpiryCheck >= 0.1)
        {
            lastExpiryCheck = now;
            ExpireRoomsAndSeats(now);
        }
        CheckConnections(now);
        if (now - lastLobbyPush >= 1.0 / ProtocolLimits.ROOM_LIST_UPDATES_PER_SECOND)
        {
            foreach (var (version, dirty) in lobbyDirty.ToArray())
            {
                if (!dirty) continue;
                lobbyDirty[version] = false;
                lastLobbyPush = now;
                if (!lobbyByVersion.TryGetValue(version, out var lobby) || lobby.Count == 0) continue;
                var list = EncodeRoomList(version);
                foreach (var conn in lobby) SendReliable(conn, list);
            }
        }
        if (directory != null) PublishRooms(now);
    }

    /// <summary>
    /// A thread that flushes its share of the rooms each tick. It blocks between ticks (no spinning), so an idle
    /// or lightly loaded server costs nothing for it.
    /// </summary>
    sealed class FlushWorker
    {
        public readonly List<ServerRoom> Rooms = new();
        public readonly ManualResetEventSlim Go = new(false, 0);
        public readonly ManualResetEventSlim Done = new(false, 0);
        public volatile bool Quit;
        public Thread? Thread;
    }

    void StartFlushWorkers()
    {
        for (int i = 0; i < flushWorkers.Length; i++)
        {
            var worker = new FlushWorker();
            worker.Thread = new Thread(() => FlushWorkerLoop(worker)) { IsBackground = true, Name = $"room-server-send-{i + 1}" };
            flushWorkers[i] = worker;
            worker.Thread.Start();
        }
    }

    void StopFlushWorkers()
    {
        foreach (var worker in flushWorkers)
        {
            if (worker == null) continue;
            worker.Quit = true;
            worker.Go.Set();
            worker.Thread?.Join(1000);
        }
    }

    void FlushWorkerLoop(FlushWorker worker)
    {
        while (true)
        {
            worker.Go.Wait();
            worker.Go.Reset();
            if (worker.Quit) return;
            try
            {
                foreach (var room in worker.Rooms) FlushRoomStreams(room);
                SendQueuedDatagrams();
            }
            catch (Exception e) { log($"stream flush failed: {e.Message}"); }
            worker.Rooms.Clear();
            worker.Done.Set();
        }
    }

    /// <summary>Splits the rooms with new stream updates between this thread and the send workers.</summary>
    void FlushAllStreams()
    {
        int rooms = roomsWithStreams.Count;
        if (rooms == 0) return;
        int shares = Math.Min(flushWorkers.Length + 1, rooms);
        if (shares == 1)
        {
            foreach (var room in roomsWithStreams) FlushRoomStreams(room);
            SendQueuedDatagrams();
            return;
        }
        for (int i = 0; i < rooms; i++)
        {
            int share = i % shares;
            if (share > 0) flushWorkers[share - 1].Rooms.Add(roomsWithStreams[i]);
        }
        for (int w = 0; w < shares - 1; w++)
        {
            flushWorkers[w].Done.Reset();
            flushWorkers[w].Go.Set();
        }
        for (int i = 0; i < rooms; i += shares) FlushRoomStreams(roomsWithStreams[i]);
        SendQueuedDatagrams();
        for (int w = 0; w < shares - 1; w++) flushWorkers[w].Done.Wait();
    }

    /// <summary>Buffers of one stream-flush worker.</summary>
    sealed class FlushBuffers
    {
        public readonly NetDataWriter Entries = new(true, 8192);
        public readonly NetDataWriter Batch = new(true, 1500);
        public readonly List<(int Offset, int Length, int Owner)> Ranges = new();
        /// <summary>This thread's batch of datagrams for the kernel (null where each goes through the network layer).</summary>
        public DatagramBatchSender? Sender;
        /// <summary>The socket <see cref="Sender"/> was made for (a restarted server has a new one).</summary>
        public int SenderSocket = int.MinValue;
    }

    readonly ThreadLocal<FlushBuffers> flushBuffers = new(() => new FlushBuffers());

    /// <summary>
    /// Every recipient gets all the updates of this tick from the others in as few datagrams as fit.
    /// Rooms are independent, so several threads flush them at once; each datagram goes straight to the socket
    /// from the flushing thread instead of queueing behind the network thread.
    /// </summary>
    void FlushRoomStreams(ServerRoom room)
    {
        if (room.Closed || room.DirtyObjects.Count == 0) return;
        var buffers = flushBuffers.Value!;
        var entries = buffers.Entries;
        var ranges = buffers.Ranges;
        var batch = buffers.Batch;
        entries.Reset();
        ranges.Clear();
        foreach (var obj in room.DirtyObjects)
        {
            obj.Dirty = false;
            int start = entries.Length;
            // View id and length as short numbers: a car's update is 3 bytes smaller, a datagram holds one more.
            entries.PutVarUInt((uint)obj.ViewId);
            entries.Put(obj.Sequence);
            entries.PutVarUInt((uint)obj.StateLength);
            entries.Put(obj.State, 0, obj.StateLength);
            ranges.Add((start, entries.Length - start, obj.Owner.ActorNumber));
        }
        room.DirtyObjects.Clear();
        byte[] data = entries.Data;
        long relayed = 0, packets = 0;
        var sender = SenderOf(buffers);
        foreach (var player in room.Players.Values)
        {
            var conn = player.Connection;
            if (conn == null || conn.Closing) continue;
            // One byte of the datagram is the network layer's own header.
            int max = conn.Peer.Mtu - 1;
            if (sender != null && conn.HasSendAddress)
            {
                WriteStreamDatagrams(sender, room, conn, player.ActorNumber, Math.Min(max, DatagramBatchSender.MaxPayload),
                    data, ranges, ref relayed, ref packets);
                continue;
            }
            int count = 0;
            foreach (var (offset, length, owner) in ranges)
            {
                if (owner == player.ActorNumber) continue;
                if (count > 0 && (batch.Length + length > max || count == 255))
                {
                    SendBatch(buffers, conn, batch, count);
                    packets++;
                    count = 0;
                }
                if (count == 0)
                {
                    batch.Reset();
                    batch.Put((byte)MessageType.StreamUpdates);
                    batch.Put(room.InstanceId);
                    batch.Put((byte)0);
                }
                batch.Put(data, offset, length);
                count++;
                relayed++;
            }
            if (count > 0)
            {
                SendBatch(buffers, conn, batch, count);
                packets++;
            }
        }
        Interlocked.Add(ref streamUpdatesRelayed, relayed);
        Interlocked.Add(ref streamPacketsSent, packets);
    }

    /// <summary>
    /// One recipient's updates of this tick written straight into the batch sender's datagrams. The room's entries
    /// lie one after another, so each datagram takes them in a few long copies (broken only around the recipient's
    /// own objects) rather than one copy per update.
    /// </summary>
    static void WriteStreamDatagrams(DatagramBatchSender sender, ServerRoom room, ClientConnection conn, int actor, int max,
        byte[] data, List<(int Offset, int Length, int Owner)> ranges, ref long relayed, ref long packets)
    {
        Span<byte> datagram = default;
        int length = 0, count = 0, runStart = 0, runLength = 0;
        foreach (var (offset, entryLength, owner) in CollectionsMarshal.AsSpan(ranges))
        {
            if (owner == actor)
            {
                if (runLength > 0) data.AsSpan(runStart, runLength).CopyTo(datagram[length..]);
                length += runLength;
                runLength = 0;
                continue;
            }
            if (count > 0 && (length + runLength + entryLength > max || count == 255))
            {
                if (runLength > 0) data.AsSpan(runStart, runLength).CopyTo(datagram[length..]);
                length += runLength;
                runLength = 0;
                datagram[5] = (byte)count;
                sender.Commit(length);
                packets++;
                count = 0;
            }
            if (count == 0)
            {
                datagram = sender.Begin(conn.SendAddress, conn.SendPort);
                datagram[0] = (byte)MessageType.StreamUpdates;
                BinaryPrimitives.WriteInt32LittleEndian(datagram[1..], room.InstanceId);
                length = 6;
            }
            if (runLength == 0) runStart = offset;
            runLength += entryLength;
            count++;
            relayed++;
        }
        if (count > 0)
        {
            if (runLength > 0) data.AsSpan(runStart, runLength).CopyTo(datagram[length..]);
            length += runLength;
            datagram[5] = (byte)count;
            sender.Commit(length);
            packets++;
        }
    }

    void SendBatch(FlushBuffers buffers, ClientConnection conn, NetDataWriter batch, int count)
    {
        batch.Data[5] = (byte)count;
        // Stream updates are latest-wins and unreliable either way; sent directly, outside the connection's queues.
        var sender = SenderOf(buffers);
        if (sender != null && conn.HasSendAddress)
            sender.Add(batch.AsReadOnlySpan(), conn.SendAddress, conn.SendPort);
        else
            net.SendUnconnectedMessage(batch.AsReadOnlySpan(), conn.Peer);
    }

    DatagramBatchSender? SenderOf(FlushBuffers buffers)
    {
        int socket = batchSocket;
        if (buffers.SenderSocket != socket)
        {
            buffers.SenderSocket = socket;
            buffers.Sender = DatagramBatchSender.Create(socket);
        }
        return buffers.Sender;
    }

    /// <summary>Sends what this thread queued during its share of the tick.</summary>
    void SendQueuedDatagrams()
    {
        var sender = flushBuffers.Value!.Sender;
        if (sender == null) return;
        long failedBefore = sender.Failures;
        sender.Flush();
        if (sender.Failures != failedBefore && Interlocked.Increment(ref sendFailuresLogged) <= 3)
            log($"{sender.Failures - failedBefore} stream datagrams refused by the system (error {sender.LastError})");
    }

    int sendFailuresLogged;

    NetDataWriter EncodeRoomList(string version)
    {
        var w = new NetDataWriter();
        w.Put((byte)MessageType.RoomList);
        var visible = RoomsOf(version).Values.Where(r => r.IsVisible).Take(ProtocolLimits.MAX_LISTED_ROOMS).ToList();
        w.Put((ushort)visible.Count);
        foreach (var room in visible) Codec.WriteRoomInfo(w, room.ToRoomInfo());
        return w;
    }

    void EnterLobby(ClientConnection conn)
    {
        if (!lobbyByVersion.TryGetValue(conn.GameVersion, out var lobby))
            lobbyByVersion[conn.GameVersion] = lobby = new HashSet<ClientConnection>();
        lobby.Add(conn);
        SendReliable(conn, EncodeRoomList(conn.GameVersion));
    }

    void LeaveLobby(ClientConnection conn)
    {
        if (lobbyByVersion.TryGetValue(conn.GameVersion, out var lobby)) lobby.Remove(conn);
    }

    void MarkLobbyDirty(string version)
    {
        lobbyDirty[version] = true;
        directoryDirty = true;
    }

    Dictionary<string, ServerRoom> RoomsOf(string version)
    {
        if (!roomsByVersion.TryGetValue(version, out var rooms))
            roomsByVersion[version] = rooms = new Dictionary<string, ServerRoom>(StringComparer.Ordinal);
        return rooms;
    }

    void Send(ClientConnection conn, NetDataWriter w) => SendReliable(conn, w);

    void SendToRoom(ServerRoom room, NetDataWriter w, ServerPlayer? except)
    {
        foreach (var p in room.Players.Values)
        {
            if (p == except || p.Connection == null || p.Connection.Closing) continue;
            SendReliable(p.Connection, w);
        }
    }
}
