/*
 * Keeps a UDP connection to the room service through LiteNetLib and turns its messages into a
 * local picture of rooms, players and network objects. A connect attempt is followed by the
 * server's welcome, a join and the room itself; the state field records that progress and decides
 * which requests and messages are accepted. Requests are built in one shared writer and sent
 * reliably, while owned objects' streams go out as unreliable batches on two timers. Service
 * drives incoming traffic: it drains queued local events, replays held messages, polls the
 * network, sends streams and raises the callbacks. While the message queue is paused, reliable
 * room messages are copied and kept for later, and stream datagrams are dropped.
 */
using System.Diagnostics;
using System.Numerics;
using System.Security.Cryptography;
using Korvanta.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Korvanta.Net;

/// <summary>Where and how the client reaches the room service.</summary>
public sealed class RoomClientSettings
{
    public string Host { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 5055;
    /// <summary>No traffic from the server for this long ends the connection.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>
    /// True: LiteNetLib keeps its own network thread (keep-alives go on while the game loads a scene).
    /// False: all network work happens inside <see cref="RoomClient.Service"/> (the load generator runs
    /// hundreds of clients on a few threads this way).
    /// </summary>
    public bool UseNetworkThread { get; set; } = true;
    /// <summary>Development log; defaults to the console.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Reads a "HOST:PORT" server address (as given with --room-server); false when it does not parse.</summary>
    public static bool TryParseAddress(string? text, out string host, out int port)
    {
        // The outputs are cleared first and assigned only after every check has passed, so a
        // caller that gets false holds an empty host and port 0, not half a result.
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        // The last colon separates host and port, so a bracketed address keeps its inner colons:
        // "[::1]:5055" splits at the colon before 5055, and trimming the brackets gives host
        // "::1".
        int colon = text.LastIndexOf(':');
        // Index 0 means there is no host (":5055"), -1 means no colon at all, and a colon in last
        // place means no port ("host:").
        if (colon <= 0 || colon == text.Length - 1) return false;
        string h = text[..colon].Trim('[', ']');
        // NumberStyles.None allows digits only, so "host:+5055" and "host: 5055" are refused. Port
        // 0 is refused too, as is a host that was nothing but brackets.
        if (!int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p)
            || p is < 1 or > 65535 || h.Length == 0)
            return false;
        host = h;
        port = p;
        return true;
    }
}

/// <summary>
/// The game's client of the room service. Single-threaded: call <see cref="Service"/> once per frame;
/// every callback runs inside it. No operation throws; refusals are logged and reported through callbacks.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    /// <summary>
    /// Host and port are read at Connect, the timeout when the network manager is first created.
    /// UseNetworkThread is read both at that creation and on every Service call, so changing it
    /// after the first Connect would leave the manager started in one mode and driven in the other.
    /// </summary>
    readonly RoomClientSettings settings;
    readonly Action<string> log;
    readonly EventBasedNetListener listener = new();
    readonly List<IRoomCallbacks> callbackTargets = new();
    readonly Dictionary<int, NetworkObject> objects = new();
    /// <summary>
    /// One buffer shared by the reliable messages: a method resets it, fills it and sends it before
    /// anything else may write to it. Raising a callback between filling and sending could
    /// overwrite the message, because callbacks may send too.
    /// </summary>
    readonly NetDataWriter writer = new(true, 256);
    readonly NetDataWriter streamWriter = new(true, 1500);
    /// <summary>
    /// Reused for each object in turn, so its contents must be copied out before the next object is
    /// written.
    /// </summary>
    readonly StateStreamWriter stateWriter = new();
    readonly StateStreamReader stateReader = new();
    /// <summary>
    /// The reader of the message being handled. Its position moves as the handlers read, so the
    /// order of their reads is the wire format.
    /// </summary>
    readonly WireReader wire = new();
    /// <summary>
    /// Copies of reliable messages that arrived while the message queue was paused, oldest first.
    /// Service replays them before it polls for newer ones.
    /// </summary>
    readonly Queue<byte[]> pausedMessages = new();
    /// <summary>
    /// Callbacks for failures found on this side, such as an invalid room name. They are queued so
    /// that they run inside Service and not in the middle of the call that failed.
    /// </summary>
    readonly Queue<Action> localEvents = new();
    readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Sixteen random bytes as 32 hex characters, made once per client instance and sent with every
    /// connect request. A reconnect of the same instance therefore presents the same token, while a
    /// new RoomClient presents a different one.
    /// </summary>
    readonly string sessionToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    NetManager? net;
    /// <summary>
    /// The current connection, and also the test for late events: the network handlers compare the
    /// sender with this field and ignore anything that belongs to an earlier peer.
    /// </summary>
    NetPeer? peer;
    /// <summary>
    /// Holds a ClientState as an int. It is volatile so that a read of State from another thread
    /// sees the latest value.
    /// </summary>
    volatile int state = (int)ClientState.PeerCreated;
    /// <summary>
    /// Replaced as a whole and not changed in place once published, which is what lets another
    /// thread keep reading the array it got.
    /// </summary>
    volatile RoomInfo[] roomList = [];
    long lastManualUpdateTicks;
    double nextSerializeAt;
    double nextSendAt;
    int nextLocalViewCounter = 1;
    double disconnectDeadline;
    bool messageQueueRunning = true;
    /// <summary>
    /// True while Service runs. It turns away a nested Service call from a callback, and lets
    /// SendReliable leave the wake-up of the network thread to the end of the frame.
    /// </summary>
    bool inService;

    public RoomClient(RoomClientSettings? settings = null)
    {
        this.settings = settings ?? new RoomClientSettings();
        // The log target is taken once, here; assigning Settings.Log afterwards has no effect on
        // this client.
        var sink = this.settings.Log ?? (line => Console.WriteLine(line));
        log = line => sink("[room-client] " + line);
        // Each network event is handled on its own: one that fails is logged, and the rest of the frame's events
        // and the frame's stream sending still run.
        listener.PeerConnectedEvent += peer => Guarded("connection", () => OnPeerConnected(peer));
        listener.PeerDisconnectedEvent += (peer, info) => Guarded("disconnection", () => OnPeerDisconnected(peer, info));
        listener.NetworkReceiveEvent += (peer, reader, channel, method) => Guarded("message", () => OnNetworkReceive(peer, reader, channel, method));
        listener.NetworkErrorEvent += (endPoint, error) => log($"network error {error} with {endPoint}");
        listener.NetworkReceiveUnconnectedEvent += (from, reader, type) => Guarded("datagram", () => OnUnconnectedReceive(from, reader, type));
    }

    /// <summary>
    /// Counts failures across all the guarded handlers together. After the first 20 they are still
    /// caught but no longer logged, so a handler that fails on every packet can't flood the log.
    /// </summary>
    int handlerFailuresLogged;

    void Guarded(string what, Action handle)
    {
        try { handle(); }
        catch (Exception e)
        {
            if (handlerFailuresLogged++ < 20) log($"{what} handler failed, the event was dropped: {e.GetType().Name}: {e.Message}");
        }
    }

    public RoomClientSettings Settings => settings;
    public ClientState State => (ClientState)state;
    /// <summary>Connected to the service (in the lobby, joining, in a room or leaving one).</summary>
    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.Joining or ClientState.Joined or ClientState.Leaving;
    /// <summary>Connected and free to ask for something: ready in the lobby or in a room.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.Joined;
    public bool InRoom => State == ClientState.Joined;
    public string GameVersion { get; private set; } = "";
    /// <summary>This client's user id (derived from its secret session token; stable across reconnects of this client).</summary>
    public string UserId { get; private set; } = "";
    public DisconnectCause LastDisconnectCause { get; private set; }
    /// <summary>The server's explanation of the last refusal or disconnect, when it gave one.</summary>
    public string LastDisconnectMessage { get; private set; } = "";
    /// <summary>The lobby's room list as last pushed by the server. Safe to read from any thread.</summary>
    public IReadOnlyList<RoomInfo> RoomList => roomList;
    public Room? CurrentRoom { get; private set; }
    public Player? LocalPlayer { get; private set; }
    /// <summary>
    /// Null outside a room, and also when the master's actor number isn't among the known players.
    /// </summary>
    public Player? MasterClient => CurrentRoom != null && CurrentRoom.players.TryGetValue(CurrentRoom.MasterClientId, out var p) ? p : null;
    public bool IsMasterClient => LocalPlayer != null && LocalPlayer.IsMasterClient;
    /// <summary>Players of the room by actor number, inactive ones included.</summary>
    public Player[] PlayerList => CurrentRoom?.players.Values.OrderBy(p => p.ActorNumber).ToArray() ?? [];
    public Player[] PlayerListOthers => PlayerList.Where(p => !p.IsLocal).ToArray();
    public IReadOnlyCollection<NetworkObject> NetworkObjects => objects.Values;
    public string? LoadedLevelName { get; private set; }
    public int RoundTripTimeMs => peer?.RoundTripTime ?? 0;

    /// <summary>Times per second the state streams are sent. Values are clamped to 1..100.</summary>
    public int SendRate { get => sendRate; set => sendRate = Math.Clamp(value, 1, 100); }
    /// <summary>
    /// Sending happens only inside Service, at most once per call, so the frame rate is a second
    /// limit: with a rate of 100 and 30 frames per second, 30 sends per second are possible at
    /// most.
    /// </summary>
    int sendRate = 20;
    /// <summary>Times per second the owners' streams are written. Values are clamped to 1..100.</summary>
    public int SerializationRate { get => serializationRate; set => serializationRate = Math.Clamp(value, 1, 100); }
    /// <summary>
    /// With the defaults of 10 writes and 20 sends per second, about every second send step finds
    /// nothing new and puts nothing on the wire.
    /// </summary>
    int serializationRate = 10;

    string nickName = "";
    /// <summary>The local player's display name; sent at once when connected.</summary>
    public string NickName
    {
        get => nickName;
        set
        {
            string name = value ?? "";
            if (name.Length > ProtocolLimits.MAX_NICKNAME_LENGTH)
            {
                log($"nickname longer than {ProtocolLimits.MAX_NICKNAME_LENGTH} characters, shortened");
                name = name[..ProtocolLimits.MAX_NICKNAME_LENGTH];
            }
            // Compared after shortening, so setting the same overlong name again logs the
            // shortening but sends nothing.
            if (name == nickName) return;
            nickName = name;
            // Before the welcome the name is only stored. If it differs from what the server
            // reports in the join result, HandleJoinResult sends it then.
            if (IsConnected && peer != null)
            {
                writer.Reset();
                writer.Put((byte)MessageType.SetNickname);
                writer.PutText(name);
                SendReliable();
            }
            if (LocalPlayer != null) LocalPlayer.NickName = name;
        }
    }

    /// <summary>
    /// While false, room events (objects, calls, streams, players) wait in a queue; the game clears it during
    /// a level load so nothing reaches a scene that is being replaced. <see cref="LoadLevel"/> clears it.
    /// </summary>
    public bool IsMessageQueueRunning
    {
        get => messageQueueRunning;
        set => messageQueueRunning = value;
    }

    public void AddCallbackTarget(IRoomCallbacks target)
    {
        // A target registered twice would get every callback twice, so a repeated add is ignored.
        if (!callbackTargets.Contains(target)) callbackTargets.Add(target);
    }

    public void RemoveCallbackTarget(IRoomCallbacks target) => callbackTargets.Remove(target);

    /// <summary>Connects to the configured server with the game version; clients of other versions never meet.</summary>
    public bool Connect(string gameVersion) => Connect(settings.Host, settings.Port, gameVersion);

    /// <summary>
    /// True means only that an attempt has started. The outcome arrives through Service, as
    /// OnConnectedToMaster after the server's welcome or as OnDisconnected.
    /// </summary>
    public bool Connect(string host, int port, string gameVersion)
    {
        if (State is ClientState.Connecting or ClientState.ConnectedToMaster or ClientState.Joining or ClientState.Joined or ClientState.Leaving)
        {
            log($"connect ignored: already {State}");
            return false;
        }
        if (string.IsNullOrEmpty(gameVersion) || gameVersion.Length > ProtocolLimits.MAX_GAME_VERSION_LENGTH)
        {
            log("connect refused: game version must be 1 to 32 characters");
            return false;
        }
        try
        {
            EnsureManager();
            GameVersion = gameVersion;
            var request = new NetDataWriter();
            Codec.WriteConnectRequest(request, gameVersion, nickName, sessionToken);
            // The cause and message of the last disconnect are cleared along with the state
            // change, so what they hold later belongs to this attempt.
            state = (int)ClientState.Connecting;
            LastDisconnectCause = DisconnectCause.None;
            LastDisconnectMessage = "";
            peer = net!.Connect(host, port, request);
            ConnectingTo(host, port);
            // Thrown into the catch below so that a refused start ends like any other failure:
            // state Disconnected, cause ExceptionOnConnect and a queued OnDisconnected.
            if (peer == null) throw new InvalidOperationException("the network layer refused to start a connection");
            net.TriggerUpdate();
            return true;
        }
        catch (Exception e)
        {
            log($"connect to {host}:{port} failed: {e.Message}");
            peer = null;
            state = (int)ClientState.Disconnected;
            LastDisconnectCause = DisconnectCause.ExceptionOnConnect;
            LastDisconnectMessage = e.Message;
            // Queued because callbacks run only inside Service. The caller sees false at once, and
            // the targets hear of it on the next Service call.
            localEvents.Enqueue(() => RaiseDisconnected(DisconnectCause.ExceptionOnConnect));
            return false;
        }
    }

    /// <summary>
    /// Only starts the goodbye: the state becomes Disconnecting, and FinishDisconnect runs later
    /// from Service, when the network layer reports the end or the deadline of one second passes.
    /// OnDisconnected therefore doesn't come from inside this call.
    /// </summary>
    public void Disconnect()
    {
        if (peer == null || State is ClientState.Disconnected or ClientState.PeerCreated or ClientState.Disconnecting) return;
        state = (int)ClientState.Disconnecting;
        LastDisconnectCause = DisconnectCause.DisconnectByClientLogic;
        disconnectDeadline = Now + 1.0;
        try
        {
            net!.DisconnectPeer(peer);
            net.TriggerUpdate();
        }
        catch (Exception e) { log($"disconnect failed: {e.Message}"); }
    }

    /// <summary>Joins the named room, creating it with the options (and password) when it does not exist.</summary>
    public bool JoinOrCreateRoom(string roomName, RoomOptions? options, string? password = null) =>
        SendJoin(JoinMode.JoinOrCreate, roomName, options ?? new RoomOptions(), password);

    /// <summary>Creates the named room; fails when a room of that name exists.</summary>
    public bool CreateRoom(string roomName, RoomOptions? options, string? password = null) =>
        SendJoin(JoinMode.CreateOnly, roomName, options ?? new RoomOptions(), password);

    /// <summary>Joins an existing room; a locked room needs its password.</summary>
    public bool JoinRoom(string roomName, string? password = null) =>
        SendJoin(JoinMode.JoinOnly, roomName, new RoomOptions(), password);

    /// <summary>
    /// Shared by the three public join calls. A wrong state gives only false and a log line,
    /// whereas an invalid name, password or option also gives a failure callback; in both cases the
    /// state stays as it was.
    /// </summary>
    bool SendJoin(JoinMode mode, string roomName, RoomOptions options, string? password)
    {
        // Leaving is accepted so that a game can go from one room to the next without waiting for
        // the server's confirmation. The leave message was sent first on the same ordered channel,
        // so the server receives it before this join.
        if (State is not (ClientState.ConnectedToMaster or ClientState.Leaving))
        {
            log($"join refused: client is {State}, not ready in the lobby");
            return false;
        }
        roomName ??= "";
        password ??= "";
        string? problem = roomName.Length == 0 ? "room name is empty"
            : roomName.Length > ProtocolLimits.MAX_ROOM_NAME_LENGTH ? $"room name longer than {ProtocolLimits.MAX_ROOM_NAME_LENGTH} characters"
            : password.Length > ProtocolLimits.MAX_PASSWORD_LENGTH ? $"password longer than {ProtocolLimits.MAX_PASSWORD_LENGTH} characters"
            : Codec.Validate(options);
        if (problem != null)
        {
            log($"join refused: {problem}");
            // Only CreateOnly reports through OnCreateRoomFailed. JoinOrCreate reports as a failed
            // join, even though it might have created the room.
            bool creating = mode == JoinMode.CreateOnly;
            localEvents.Enqueue(() =>
            {
                if (creating) Raise(t => t.OnCreateRoomFailed(JoinFailureCode.InvalidRequest, problem));
                else Raise(t => t.OnJoinRoomFailed(JoinFailureCode.InvalidRequest, problem));
            });
            return false;
        }
        writer.Reset();
        writer.Put((byte)MessageType.JoinRoom);
        writer.Put((byte)mode);
        writer.PutText(roomName);
        writer.PutText(password);
        Codec.WriteRoomOptions(writer, options);
        // Set before anything is sent, since HandleJoinResult drops a result that arrives in any
        // other state.
        state = (int)ClientState.Joining;
        // When this returns true the join isn't sent from here, yet the caller still gets true,
        // because the client is already Joining.
        if (HoldJoinForLobby(mode)) return true;
        SendReliable();
        return true;
    }

    /// <summary>Leaves the room for good; its objects of this player are removed everywhere.</summary>
    public bool LeaveRoom()
    {
        if (State != ClientState.Joined)
        {
            log($"leave ignored: client is {State}");
            return false;
        }
        writer.Reset();
        writer.Put((byte)MessageType.LeaveRoom);
        SendReliable();
        // From here the room is gone locally while the server's confirmation is pending: room
        // messages still on their way are dropped by HandleMessage. The objects are marked
        // destroyed without destroy callbacks, and OnLeftRoom follows when LeftRoom arrives.
        state = (int)ClientState.Leaving;
        ClearRoom();
        return true;
    }

    /// <summary>
    /// Loads a level for this client: room events are held back (<see cref="IsMessageQueueRunning"/> = false)
    /// and <see cref="IRoomCallbacks.OnLoadLevel"/> asks the game to load it. The game sets
    /// <see cref="IsMessageQueueRunning"/> back to true once the level runs; the held events then arrive in order.
    /// </summary>
    public void LoadLevel(string levelName)
    {
        if (string.IsNullOrEmpty(levelName))
        {
            log("load level ignored: no level name");
            return;
        }
        LoadedLevelName = levelName;
        // Cleared before the callback, so the pause is in force when the game starts loading. If a
        // handler calls this during a poll, the messages that follow in the same poll are already
        // held.
        messageQueueRunning = false;
        Raise(t => t.OnLoadLevel(levelName));
    }

    /// <summary>
    /// Creates a network object owned by this player on every client of the room, including clients that join
    /// later. Returns the local object at once, or null when refused (not in a room, limits).
    /// </summary>
    public NetworkObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (State != ClientState.Joined || LocalPlayer == null)
        {
            log("instantiate refused: not in a room");
            return null;
        }
        if (string.IsNullOrEmpty(templatePath) || templatePath.Length > ProtocolLimits.MAX_TEMPLATE_PATH_LENGTH)
        {
            log($"instantiate refused: template path must be 1 to {ProtocolLimits.MAX_TEMPLATE_PATH_LENGTH} characters");
            return null;
        }
        if (objects.Values.Count(o => o.IsMine) >= ProtocolLimits.MAX_OBJECTS_PER_PLAYER)
        {
            log($"instantiate refused: at most {ProtocolLimits.MAX_OBJECTS_PER_PLAYER} objects per player");
            return null;
        }
        if (!WireReader.IsSaneCoordinate(position.X) || !WireReader.IsSaneCoordinate(position.Y) || !WireReader.IsSaneCoordinate(position.Z)
            || !WireReader.IsSaneRotation(rotation))
        {
            log($"instantiate refused: position {position} or rotation {rotation} is not a place in the world");
            return null;
        }
        byte[]? encoded = WireWriter.EncodeValues(data ?? [], out string? error);
        // Encoding alone doesn't reject values such as NaN, so the encoded bytes are checked with
        // the reader's own rules, and a failure is turned into the same null and error pair that a
        // failed encoding gives.
        if (encoded != null && !WireReader.IsValidValueList(encoded, 0, encoded.Length)) (encoded, error) = (null, "a value is not finite or out of range");
        if (encoded == null)
        {
            log($"instantiate refused: {error}");
            return null;
        }
        if (encoded.Length > ProtocolLimits.MAX_INSTANTIATION_DATA_BYTES)
        {
            log($"instantiate refused: instantiation data is {encoded.Length} bytes, at most {ProtocolLimits.MAX_INSTANTIATION_DATA_BYTES}");
            return null;
        }
        int viewId = AllocateViewId();
        if (viewId == 0)
        {
            log("instantiate refused: no free view id");
            return null;
        }
        // The object keeps a copy of the data array, so later changes to the caller's array don't
        // alter it. The copy is shallow: the elements themselves are shared.
        // OnNetworkObjectInstantiated isn't raised for it, as the caller receives the object
        // directly.
        var obj = new NetworkObject(this, viewId, LocalPlayer.ActorNumber, templatePath, position, rotation, group,
            (object?[])(data ?? []).Clone(), isMine: true);
        objects[viewId] = obj;
        writer.Reset();
        writer.Put((byte)MessageType.Instantiate);
        writer.Put(viewId);
        writer.PutText(templatePath);
        writer.PutVector3(position);
        writer.PutQuaternion(rotation);
        writer.Put(group);
        writer.PutBlob(encoded);
        SendReliable();
        return obj;
    }

    /// <summary>
    /// Gives each actor its own block of ids, so clients can pick ids without asking the server. If
    /// VIEW_IDS_PER_ACTOR were 1000, actor 3 would use 3001 to 3999; 3000 is left out. Returns 0
    /// when the whole block is in use, which works as "none" because id 0 addresses the room.
    /// </summary>
    int AllocateViewId()
    {
        int baseId = LocalPlayer!.ActorNumber * ProtocolLimits.VIEW_IDS_PER_ACTOR;
        for (int attempt = 1; attempt < ProtocolLimits.VIEW_IDS_PER_ACTOR; attempt++)
        {
            int counter = nextLocalViewCounter;
            // Steps the counter from 1 up to the block size minus 1 and then back to 1. With a
            // block of 1000, 998 % 999 + 1 is 999, and 999 % 999 + 1 is 1. Going round the block
            // puts off the reuse of an id that was freed a moment ago.
            nextLocalViewCounter = nextLocalViewCounter % (ProtocolLimits.VIEW_IDS_PER_ACTOR - 1) + 1;
            if (!objects.ContainsKey(baseId + counter)) return baseId + counter;
        }
        return 0;
    }

    /// <summary>Removes one of this player's objects everywhere.</summary>
    public bool Destroy(NetworkObject obj)
    {
        if (obj == null || !obj.IsMine || obj.IsDestroyed || !objects.ContainsKey(obj.ViewId))
        {
            log("destroy ignored: not a live object of this player");
            return false;
        }
        writer.Reset();
        writer.Put((byte)MessageType.Destroy);
        writer.Put(obj.ViewId);
        SendReliable();
        // Removed here without waiting for the server. If a Destroyed message for the same id
        // comes back, it finds no object and raises nothing a second time.
        RemoveObject(obj, raise: true);
        return true;
    }

    /// <summary>
    /// Calls a named remote method, reliably and in order. View id 0 addresses the room itself.
    /// <see cref="RpcTarget.All"/> includes the sender, which receives the call back through the server so that
    /// every client sees the calls in the same order.
    /// </summary>
    public bool Rpc(int viewId, string name, RpcTarget target, params object?[] args)
    {
        if (State != ClientState.Joined)
        {
            log($"remote call {name} refused: not in a room");
            return false;
        }
        if (string.IsNullOrEmpty(name) || name.Length > ProtocolLimits.MAX_RPC_NAME_LENGTH)
        {
            log($"remote call refused: name must be 1 to {ProtocolLimits.MAX_RPC_NAME_LENGTH} characters");
            return false;
        }
        if (viewId != 0 && !objects.ContainsKey(viewId))
        {
            log($"remote call {name} refused: no object with view id {viewId}");
            return false;
        }
        byte[]? encoded = WireWriter.EncodeValues(args ?? [], out string? error);
        if (encoded != null && !WireReader.IsValidValueList(encoded, 0, encoded.Length)) (encoded, error) = (null, "a value is not finite or out of range");
        if (encoded == null || encoded.Length > ProtocolLimits.MAX_RPC_ARGS_BYTES)
        {
            log($"remote call {name} refused: " + (error ?? $"arguments take {encoded!.Length} bytes, at most {ProtocolLimits.MAX_RPC_ARGS_BYTES}"));
            return false;
        }
        writer.Reset();
        writer.Put((byte)MessageType.Rpc);
        writer.Put(viewId);
        writer.Put((byte)target);
        writer.PutText(name);
        writer.PutBlob(encoded);
        SendReliable();
        return true;
    }

    public NetworkObject? GetNetworkObject(int viewId) => objects.GetValueOrDefault(viewId);

    /// <summary>Runs the client for one frame: delivers what arrived, writes and sends the owned objects' streams.</summary>
    public void Service()
    {
        // Reached when a callback calls Service. Going on would reset the shared reader while the
        // outer call is still using it.
        if (inService) return;
        inService = true;
        try
        {
            while (localEvents.Count > 0) localEvents.Dequeue()();
            if (net != null)
            {
                // The flag is tested again before each held message, because handling one may call
                // LoadLevel and pause the queue again. The rest then stays queued, and newly
                // polled messages are added behind it, which keeps the order.
                if (messageQueueRunning)
                    while (pausedMessages.Count > 0 && messageQueueRunning)
                    {
                        byte[] held = pausedMessages.Dequeue();
                        HandleMessage(held, 0, held.Length);
                    }
                net.PollEvents();
                if (State == ClientState.Joined) WriteAndSendStreams();
                // Covers the case where the network layer never reports the end of a connection
                // this side closed. Without it the client could stay in Disconnecting and
                // OnDisconnected would not be raised.
                if (State == ClientState.Disconnecting && Now > disconnectDeadline)
                    FinishDisconnect(LastDisconnectCause, LastDisconnectMessage);
                // Wakes the network thread now, so what this frame queued doesn't wait for the
                // thread's next regular turn.
                if (settings.UseNetworkThread) net.TriggerUpdate();
                else
                {
                    long ticks = clock.ElapsedTicks;
                    // Manual mode has no clock of its own, so it is told the real time since the
                    // last update in milliseconds. With 10,000,000 ticks per second, 166,670 ticks
                    // give 16.667 ms.
                    float elapsedMs = (float)((ticks - lastManualUpdateTicks) * 1000.0 / Stopwatch.Frequency);
                    lastManualUpdateTicks = ticks;
                    net.ManualUpdate(elapsedMs);
                }
            }
            while (localEvents.Count > 0) localEvents.Dequeue()();
        }
        catch (Exception e)
        {
            log($"service step failed: {e}");
        }
        finally
        {
            inService = false;
        }
    }

    double Now => clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Works in two steps with separate timers. The first asks the owners to write and keeps the
    /// newest bytes in each object; the second packs the objects marked dirty into packets. If an
    /// object is written twice before a send, only the later state goes out and the receiver sees a
    /// gap in the sequence, which it accepts.
    /// </summary>
    void WriteAndSendStreams()
    {
        double now = Now;
        if (now >= nextSerializeAt)
        {
            double interval = 1.0 / serializationRate;
            // Adding to the planned time, not to now, keeps the average rate steady: due at 1.00
            // and run at 1.02 with an interval of 0.1, the next is due at 1.10. After a long stall
            // the second term limits the catching up: due at 1.0 but run at 3.0, the next is due
            // at 2.9 and not at 1.1.
            nextSerializeAt = Math.Max(nextSerializeAt + interval, now - interval);
            foreach (var obj in objects.Values)
            {
                if (!obj.IsMine || obj.WriteStream == null) continue;
                stateWriter.Reset();
                try { obj.WriteStream(obj, stateWriter); }
                catch (Exception e)
                {
                    log($"stream writer of view {obj.ViewId} failed: {e.Message}");
                    continue;
                }
                if (stateWriter.Overflowed)
                {
                    log($"stream of view {obj.ViewId} exceeds {ProtocolLimits.MAX_STREAM_BYTES} bytes or has an unsupported value; not sent");
                    continue;
                }
                if (stateWriter.Length == 0) continue;
                // A value the server would refuse (not finite, far outside any world) keeps the update at home:
                // sent, it would count against this player as a malformed message.
                if (!WireReader.IsValidValueSequence(stateWriter.Writer.Data, 0, stateWriter.Length))
                {
                    if (!obj.insaneStreamLogged) log($"stream of view {obj.ViewId} holds a value that is not finite or out of range; not sent");
                    obj.insaneStreamLogged = true;
                    continue;
                }
                // Allocated on the first valid write and then reused by the object. The bytes are
                // copied because the shared writer is reset for the next object, possibly long
                // before the send step.
                obj.pendingState ??= new byte[ProtocolLimits.MAX_STREAM_BYTES];
                Buffer.BlockCopy(stateWriter.Writer.Data, 0, obj.pendingState, 0, stateWriter.Length);
                obj.pendingLength = stateWriter.Length;
                obj.pendingDirty = true;
                // Raised only for states that passed the checks above, and compared by receivers
                // to discard older updates. Unreliable packets may overtake each other, so arrival
                // order says nothing.
                obj.sendSequence++;
            }
        }
        if (now < nextSendAt) return;
        double sendInterval = 1.0 / sendRate;
        nextSendAt = Math.Max(nextSendAt + sendInterval, now - sendInterval);
        // Leaves before any dirty mark is cleared, so the written states stay waiting.
        if (peer == null) return;
        int maxPacket = peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable);
        int count = 0;
        int countPosition = 0;
        foreach (var obj in objects.Values)
        {
            if (!obj.pendingDirty) continue;
            obj.pendingDirty = false;
            // The eight bytes are the entry's header: four for the view id, two for the sequence
            // and two for the length. It must match the Put calls below, or packets are cut at the
            // wrong size.
            int entrySize = 8 + obj.pendingLength;
            // An entry isn't split between packets. With a limit of 1400 and 1300 bytes already
            // written, an entry of 8 + 120 would reach 1428, so the packet goes out first. The
            // second test exists because the count is sent as one byte.
            if (count > 0 && (streamWriter.Length + entrySize > maxPacket || count == 255))
            {
                FlushStreamPacket(countPosition, count);
                count = 0;
            }
            if (count == 0)
            {
                streamWriter.Reset();
                streamWriter.Put((byte)MessageType.StreamBatch);
                countPosition = streamWriter.Length;
                // A placeholder, because the number of entries isn't known until the packet is
                // closed. FlushStreamPacket writes the real count at countPosition.
                streamWriter.Put((byte)0);
            }
            streamWriter.Put(obj.ViewId);
            streamWriter.Put(obj.sendSequence);
            streamWriter.Put((ushort)obj.pendingLength);
            streamWriter.Put(obj.pendingState!, 0, obj.pendingLength);
            count++;
        }
        if (count > 0) FlushStreamPacket(countPosition, count);
    }

    void FlushStreamPacket(int countPosition, int count)
    {
        streamWriter.Data[countPosition] = (byte)count;
        try { peer!.Send(streamWriter, DeliveryMethod.Unreliable); }
        catch (Exception e) { log($"stream send failed: {e.Message}"); }
    }

    /// <summary>
    /// Sends whatever the shared writer holds, on the ordered reliable channel. Without a peer it
    /// does nothing, and a failure is only logged, so callers don't learn of either.
    /// </summary>
    void SendReliable()
    {
        if (peer == null) return;
        try
        {
            peer.Send(writer, DeliveryMethod.ReliableOrdered);
            // Calls from outside Service wake the network thread at once. During Service the
            // single wake-up at its end covers all the frame's messages, and in manual mode
            // ManualUpdate does the sending.
            if (settings.UseNetworkThread && !inService) net?.TriggerUpdate();
        }
        catch (Exception e) { log($"send failed: {e.Message}"); }
    }

    void EnsureManager()
    {
        // The manager outlives single connections, so a reconnect reuses it. It is created anew
        // only after net has been set to null.
        if (net != null) return;
        net = new NetManager(listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = Math.Max(500, settings.DisconnectTimeoutMs),
            // Keep-alives well inside the timeout, so a quiet but healthy peer is never taken for a dropped one.
            PingInterval = Math.Clamp(settings.DisconnectTimeoutMs / 4, 100, 1000),
            IPv6Enabled = false,
            UpdateTime = 10,
            ChannelsCount = 1,
            // Find the largest datagram the path takes (1432 bytes on Ethernet and loopback), so batches need fewer packets.
            MtuDiscovery = true,
            // Direct system calls for send and receive: no per-packet address objects on the hot path.
            UseNativeSockets = true,
            // The server sends batched stream updates as plain datagrams; only those from the server are read.
            UnconnectedMessagesEnabled = true,
        };
        bool started = settings.UseNetworkThread ? net.Start() : net.StartInManualMode(0);
        if (!started) throw new InvalidOperationException("could not open a UDP socket");
        // Starts the manual clock here; otherwise the first update would count all the time since
        // the client was constructed as elapsed.
        lastManualUpdateTicks = clock.ElapsedTicks;
    }

    // ---- network events (run inside Service) ----

    void OnPeerConnected(NetPeer connected)
    {
        // Ready only once the server's welcome arrives.
    }

    void OnPeerDisconnected(NetPeer gone, DisconnectInfo info)
    {
        // A late event of an earlier peer must not end the connection that has replaced it.
        if (gone != peer) return;
        if (HopFailed(info)) return;
        DisconnectCause cause;
        string message = "";
        if (State == ClientState.Disconnecting)
        {
            cause = DisconnectCause.DisconnectByClientLogic;
        }
        else
        {
            ServerDisconnectReason reason = ServerDisconnectReason.None;
            if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
                (reason, message) = Codec.DecodeDisconnect(info.AdditionalData.RawData, info.AdditionalData.Position, info.AdditionalData.AvailableBytes);
            // The server's own reason goes first because it says more than the transport does. If
            // it sent none, the transport's reason decides: a plain timeout, for example, gives
            // ClientTimeout, and the message becomes "Timeout".
            cause = reason switch
            {
                ServerDisconnectReason.VersionMismatch => DisconnectCause.VersionMismatch,
                ServerDisconnectReason.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
                ServerDisconnectReason.Flooding => DisconnectCause.KickedForFlooding,
                ServerDisconnectReason.ProtocolViolation => DisconnectCause.KickedForProtocolViolation,
                ServerDisconnectReason.ServerShutdown => DisconnectCause.ServerShutdown,
                ServerDisconnectReason.SessionReplaced => DisconnectCause.SessionReplaced,
                // the connection could not carry the game (the welcome or the acknowledgements did not get through)
                ServerDisconnectReason.HelloTimeout or ServerDisconnectReason.NotAcknowledging => DisconnectCause.ClientTimeout,
                ServerDisconnectReason.ServerFull or ServerDisconnectReason.InvalidNickname or ServerDisconnectReason.MalformedHandshake => DisconnectCause.ConnectionRejected,
                _ => info.Reason switch
                {
                    DisconnectReason.ConnectionFailed => DisconnectCause.ExceptionOnConnect,
                    DisconnectReason.Timeout => DisconnectCause.ClientTimeout,
                    DisconnectReason.ConnectionRejected => DisconnectCause.ConnectionRejected,
                    DisconnectReason.RemoteConnectionClose => DisconnectCause.DisconnectByServer,
                    DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
                    _ => DisconnectCause.DisconnectByServer,
                },
            };
            if (message.Length == 0) message = info.Reason.ToString();
        }
        FinishDisconnect(cause, message);
    }

    /// <summary>
    /// The one path that ends a connection which was under way. The first test makes it run once,
    /// since the Disconnecting deadline and the network event may both lead here.
    /// </summary>
    void FinishDisconnect(DisconnectCause cause, string message)
    {
        if (State is ClientState.Disconnected) return;
        // Peer and state are changed before any callback, so handlers already see the client as
        // disconnected.
        peer = null;
        state = (int)ClientState.Disconnected;
        LastDisconnectCause = cause;
        LastDisconnectMessage = message;
        log($"disconnected: {cause} {message}");
        // Objects hear of it before ClearRoom, while the room and the local player can still be
        // read. The copy allows a handler to change the object table.
        foreach (var obj in objects.Values.ToArray()) obj.RaiseDisconnected(cause, log);
        ClearRoom();
        pausedMessages.Clear();
        roomList = [];
        // Comes last so that a handler may call Connect at once: nothing after it can overwrite
        // the new attempt's state.
        RaiseDisconnected(cause);
    }

    void RaiseDisconnected(DisconnectCause cause) => Raise(t => t.OnDisconnected(cause));

    void ClearRoom()
    {
        foreach (var obj in objects.Values) obj.IsDestroyed = true;
        objects.Clear();
        CurrentRoom = null;
        LocalPlayer = null;
        nextLocalViewCounter = 1;
    }

    /// <summary>Drops the connection without telling the server, as a lost network would.</summary>
    internal void SimulateConnectionLoss()
    {
        if (net == null) return;
        var lost = net;
        // Setting net to null makes the next Connect build a new manager. Stop(false) closes
        // without sending disconnect messages, so the server finds out only through its own
        // timeout.
        net = null;
        peer = null;
        lost.Stop(false);
        state = (int)ClientState.ConnectedToMaster; // lets FinishDisconnect run
        FinishDisconnect(DisconnectCause.ClientTimeout, "connection lost");
    }

    /// <summary>Sends bytes as they are (used to check how the server treats broken clients).</summary>
    internal void SendRaw(byte[] data, DeliveryMethod method)
    {
        try
        {
            peer?.Send(data, method);
            net?.TriggerUpdate();
        }
        catch (Exception e) { log($"raw send failed: {e.Message}"); }
    }

    void OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (from != peer) return;
        // A message's first byte is its type, so it can be looked at without reading the message.
        // Room lists pass even during a pause, as they don't touch the scene.
        if (!messageQueueRunning && reader.AvailableBytes > 0 && reader.RawData[reader.Position] != (byte)MessageType.RoomList)
        {
            if (pausedMessages.Count >= 20000)
            {
                log("held room events overflowed while the message queue was paused; oldest dropped");
                pausedMessages.Dequeue();
            }
            if (reader.RawData[reader.Position] == (byte)MessageType.Welcome) AnswerHeldWelcome(reader.RawData, reader.Position, reader.AvailableBytes);
            // Copied because AutoRecycle takes the reader back after the event, and its buffer
            // will then hold other data.
            pausedMessages.Enqueue(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes).ToArray());
            return;
        }
        HandleMessage(reader.RawData, reader.Position, reader.AvailableBytes);
    }

    void OnUnconnectedReceive(System.Net.IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        var server = peer;
        // This path receives datagrams from any sender, so only those whose address and port equal
        // the current peer's go on. The next line also limits them to stream updates; every other
        // message type has to come through the connection.
        if (server == null || type != UnconnectedMessageType.BasicMessage || from.Port != server.Port || !from.Address.Equals(server.Address)) return;
        if (reader.AvailableBytes == 0 || reader.RawData[reader.Position] != (byte)MessageType.StreamUpdates) return;
        if (!messageQueueRunning) return; // stale by the time the level runs; the next update will do
        HandleMessage(reader.RawData, reader.Position, reader.AvailableBytes);
    }

    /// <summary>
    /// Entry point for live, held and unconnected messages alike. A malformed one raises
    /// MalformedMessageException somewhere in the reads; it is logged and dropped here, and the
    /// connection goes on.
    /// </summary>
    void HandleMessage(byte[] data, int offset, int length)
    {
        try
        {
            wire.Reset(data, offset, length);
            var type = (MessageType)wire.ReadByte();
            switch (type)
            {
                case MessageType.Welcome: HandleWelcome(); break;
                case MessageType.RoomList: HandleRoomList(); break;
                case MessageType.JoinResult: HandleJoinResult(); break;
                case MessageType.LeftRoom: HandleLeftRoom(); break;
                case MessageType.Refused: HandleRefused(); break;
                case MessageType.Redirect: HandleRedirect(); break;
                default:
                    // Room messages can still arrive after LeaveRoom has cleared the room, so
                    // outside the Joined state they are dropped.
                    if (State != ClientState.Joined || CurrentRoom == null) return;
                    HandleRoomMessage(type);
                    break;
            }
        }
        catch (MalformedMessageException e)
        {
            log($"malformed message from the server dropped: {e.Message}");
        }
    }

    void HandleRoomMessage(MessageType type)
    {
        var room = CurrentRoom!;
        switch (type)
        {
            case MessageType.PlayerEntered:
            {
                var incoming = Codec.ReadPlayer(wire);
                // A known actor number means a player who was inactive or is announced again. The
                // existing Player is updated and not replaced, so references held by the game stay
                // valid.
                if (room.players.TryGetValue(incoming.ActorNumber, out var known))
                {
                    known.NickName = incoming.NickName;
                    known.UserId = incoming.UserId;
                    known.IsInactive = false;
                    Raise(t => t.OnPlayerEnteredRoom(known));
                }
                else
                {
                    incoming.IsMasterClient = incoming.ActorNumber == room.MasterClientId;
                    room.players[incoming.ActorNumber] = incoming;
                    Raise(t => t.OnPlayerEnteredRoom(incoming));
                }
                break;
            }
            case MessageType.PlayerLeft:
            {
                int actor = wire.ReadInt();
                bool inactive = wire.ReadBool();
                if (!room.players.TryGetValue(actor, out var player)) return;
                player.IsInactive = inactive;
                // An inactive player keeps the entry and can return under the same actor number.
                // Both cases raise OnPlayerLeftRoom, and IsInactive on the player tells them
                // apart.
                if (!inactive) room.players.Remove(actor);
                Raise(t => t.OnPlayerLeftRoom(player));
                break;
            }
            case MessageType.MasterChanged:
            {
                int actor = wire.ReadInt();
                room.MasterClientId = actor;
                foreach (var p in room.players.Values) p.IsMasterClient = p.ActorNumber == actor;
                // Null when the new master isn't among the known players; the callback then
                // receives null.
                var master = room.players.GetValueOrDefault(actor);
                Raise(t => t.OnMasterClientSwitched(master));
                break;
            }
            case MessageType.NicknameChanged:
            {
                int actor = wire.ReadInt();
                string nick = wire.ReadText(ProtocolLimits.MAX_NICKNAME_LENGTH);
                if (!room.players.TryGetValue(actor, out var player)) return;
                player.NickName = nick;
                Raise(t => t.OnPlayerNicknameChanged(player));
                break;
            }
            case MessageType.Instantiated: HandleInstantiated(); break;
            case MessageType.Destroyed:
            {
                int viewId = wire.ReadInt();
                if (objects.TryGetValue(viewId, out var obj)) RemoveObject(obj, raise: true);
                break;
            }
            case MessageType.StreamUpdates: HandleStreamUpdates(room); break;
            case MessageType.RpcCall: HandleRpc(room); break;
            default:
                log($"unknown message type {(byte)type} from the server dropped");
                break;
        }
    }

    void HandleWelcome()
    {
        string userId = wire.ReadText(64);
        // The challenge is optional, so it is read only if bytes remain. It is answered before any
        // state check, because a welcome that changes nothing else still needs its answer.
        if (!wire.AtEnd) AnswerWelcome(wire.ReadULong());
        UserId = userId;
        if (WelcomeAfterHop()) return;
        // A welcome outside Connecting must not move the client back to the lobby.
        if (State != ClientState.Connecting) return;
        state = (int)ClientState.ConnectedToMaster;
        log($"connected as {userId}");
        Raise(t => t.OnConnectedToMaster());
    }

    /// <summary>
    /// Remembers the last challenge that was sent back. A welcome held during a pause is answered
    /// on arrival and read again on replay; the second time the values match and nothing is sent.
    /// </summary>
    ulong answeredChallenge;

    /// <summary>
    /// The server's welcome carries a challenge: sending it back shows the server this client receives at its
    /// address, and only then does it send the lobby. Answered at once, even while room messages are held, so
    /// the server's deadline for the answer is met; a repeated welcome is answered once. (A lobby front that
    /// sends no challenge needs no answer.)
    /// </summary>
    void AnswerWelcome(ulong challenge)
    {
        if (challenge == answeredChallenge) return;
        answeredChallenge = challenge;
        writer.Reset();
        writer.Put((byte)MessageType.Hello);
        writer.Put(challenge);
        SendReliable();
    }

    /// <summary>The challenge of a welcome that arrives while room messages are held.</summary>
    void AnswerHeldWelcome(byte[] data, int offset, int length)
    {
        try
        {
            // A separate reader, so the shared one keeps its place. The reads skip the type byte
            // and the user id to reach the challenge.
            var r = new WireReader(data, offset, length);
            r.ReadByte();
            r.ReadText(64);
            if (!r.AtEnd) AnswerWelcome(r.ReadULong());
        }
        catch (MalformedMessageException) { }
    }

    void HandleRoomList()
    {
        int count = wire.ReadUShort();
        // Checked before the array is allocated, so a wrong count can't cause a large allocation.
        if (count > ProtocolLimits.MAX_LISTED_ROOMS) throw new MalformedMessageException("room list too long");
        // Behind a lobby, the list is the lobby's: a room server's own list shows only its rooms.
        if (AtRoomServerOfLobby) return;
        var list = new RoomInfo[count];
        for (int i = 0; i < count; i++) list[i] = Codec.ReadRoomInfo(wire);
        // The list is published only when fully read. If an entry is malformed, the exception
        // leaves the previous list in place.
        roomList = list;
        Raise(t => t.OnRoomListUpdate(list));
    }

    void HandleJoinResult()
    {
        bool ok = wire.ReadBool();
        bool created = wire.ReadBool();
        var code = (JoinFailureCode)wire.ReadByte();
        string message = wire.ReadText(512);
        // A result that comes when no join is pending, for example after a disconnect was
        // requested, is ignored.
        if (State != ClientState.Joining) return;
        if (!ok && JoinFailedAtRoomServer(created, code, message)) return;
        if (!ok)
        {
            state = (int)ClientState.ConnectedToMaster;
            // For a failed join the created flag doesn't mean that a room exists; it selects which
            // of the two failure callbacks is raised.
            log($"{(created ? "create" : "join")} failed: {code} {message}");
            if (created) Raise(t => t.OnCreateRoomFailed(code, message));
            else Raise(t => t.OnJoinRoomFailed(code, message));
            return;
        }
        string name = wire.ReadText(ProtocolLimits.MAX_ROOM_NAME_LENGTH);
        int maxPlayers = wire.ReadByte();
        bool isOpen = wire.ReadBool();
        bool isVisible = wire.ReadBool();
        bool isLocked = wire.ReadBool();
        int playerTtl = wire.ReadInt();
        int emptyTtl = wire.ReadInt();
        bool publish = wire.ReadBool();
        var props = Codec.ReadProperties(wire);
        int lobbyCount = wire.ReadByte();
        var lobby = new string[lobbyCount];
        for (int i = 0; i < lobbyCount; i++) lobby[i] = wire.ReadText(ProtocolLimits.MAX_PROPERTY_KEY_LENGTH);
        int instanceId = wire.ReadInt();
        int myActor = wire.ReadInt();
        int master = wire.ReadInt();
        int playerCount = wire.ReadByte();
        // The room is built aside from the current state. If a later read fails or the local
        // player is missing, the exception leaves CurrentRoom, LocalPlayer and the objects as they
        // were.
        var room = new Room(name, maxPlayers, isOpen, isVisible, isLocked, playerTtl, emptyTtl, publish, props, lobby)
        {
            InstanceId = instanceId,
            MasterClientId = master,
        };
        for (int i = 0; i < playerCount; i++)
        {
            var p = Codec.ReadPlayer(wire);
            p.IsMasterClient = p.ActorNumber == master;
            p.IsLocal = p.ActorNumber == myActor;
            // The server may leave the user id empty for the local player; the one from the
            // welcome is used instead.
            if (p.IsLocal && p.UserId.Length == 0) p.UserId = UserId;
            room.players[p.ActorNumber] = p;
        }
        if (!room.players.TryGetValue(myActor, out var me)) throw new MalformedMessageException("join result without the local player");
        // Objects of an earlier room must go before new ones arrive, since HandleInstantiated
        // ignores an id that is already in the table.
        objects.Clear();
        CurrentRoom = room;
        LocalPlayer = me;
        nextLocalViewCounter = 1;
        state = (int)ClientState.Joined;
        // Both stream timers start from now, so the first states are due at once and no time from
        // before the join is caught up.
        nextSerializeAt = nextSendAt = Now;
        // The name may have changed after the connect request was sent, or been altered by the
        // server. The local choice is sent again and shown at once.
        if (me.NickName != nickName) NickNameResend();
        log($"{(created ? "created" : "joined")} room as actor {myActor}");
        if (created) Raise(t => t.OnCreatedRoom());
        Raise(t => t.OnJoinedRoom());
    }

    void NickNameResend()
    {
        writer.Reset();
        writer.Put((byte)MessageType.SetNickname);
        writer.PutText(nickName);
        SendReliable();
        LocalPlayer!.NickName = nickName;
    }

    void HandleLeftRoom()
    {
        Raise(t => t.OnLeftRoom());
        // If the game has already asked for another room, the state is Joining when this message
        // arrives. Only OnLeftRoom is raised then, and the pending join isn't disturbed.
        if (State == ClientState.Leaving && ReturnToLobbyAfterLeaving()) return;
        if (State == ClientState.Leaving)
        {
            state = (int)ClientState.ConnectedToMaster;
            Raise(t => t.OnConnectedToMaster());
        }
    }

    void HandleRefused()
    {
        var op = (RefusedOperation)wire.ReadByte();
        int subject = wire.ReadInt();
        string message = wire.ReadText(512);
        log($"server refused {op} ({subject}): {message}");
        // For a refused Instantiate the subject is the view id. The object was created here ahead
        // of the server's answer, so it is taken back before the refusal is reported.
        if (op == RefusedOperation.Instantiate && objects.TryGetValue(subject, out var obj) && obj.IsMine)
            RemoveObject(obj, raise: true);
        var refusal = new OperationRefusal(op, subject, message);
        Raise(t => t.OnOperationRefused(refusal));
    }

    void HandleInstantiated()
    {
        int viewId = wire.ReadInt();
        int owner = wire.ReadInt();
        string template = wire.ReadText(ProtocolLimits.MAX_TEMPLATE_PATH_LENGTH);
        var position = wire.ReadVector3();
        var rotation = wire.ReadQuaternion();
        byte group = wire.ReadByte();
        byte[] data = wire.ReadBlob(ProtocolLimits.MAX_INSTANTIATION_DATA_BYTES);
        // A server that let through a position or rotation no world has: the object is not created here.
        if (!WireReader.IsSaneCoordinate(position.X) || !WireReader.IsSaneCoordinate(position.Y) || !WireReader.IsSaneCoordinate(position.Z)
            || !WireReader.IsSaneRotation(rotation))
            throw new MalformedMessageException($"object {viewId} at {position}, {rotation}");
        object?[] values = WireReader.DecodeValues(data);
        // Instantiate has already registered this player's new objects, so an announcement of the
        // same id changes nothing and raises no second callback.
        if (objects.ContainsKey(viewId)) return;
        bool mine = LocalPlayer != null && owner == LocalPlayer.ActorNumber;
        var obj = new NetworkObject(this, viewId, owner, template, position, rotation, group, values, mine);
        objects[viewId] = obj;
        // An own object can be announced that this client didn't just create, since joining clears
        // the table. New ids then continue behind it: with a block of 1000, view id 3007 gives 7 +
        // 1, so the counter moves to at least 8.
        if (mine)
            nextLocalViewCounter = Math.Max(nextLocalViewCounter, viewId % ProtocolLimits.VIEW_IDS_PER_ACTOR + 1);
        Raise(t => t.OnNetworkObjectInstantiated(obj));
    }

    void HandleStreamUpdates(Room room)
    {
        int instanceId = wire.ReadInt();
        // A datagram may arrive late, after the player has changed rooms. The same view ids can
        // exist in both rooms, so only the room's instance id shows that the update belongs here.
        if (instanceId != room.InstanceId) return;
        int count = wire.ReadByte();
        for (int i = 0; i < count; i++)
        {
            // Relayed updates carry the view id and length as short numbers, so more of them fit in a datagram.
            int viewId = (int)wire.ReadVarUInt();
            ushort sequence = wire.ReadUShort();
            // All three fields are read before any test, so skipping an entry still leaves the
            // reader at the start of the next one.
            var (offset, length) = wire.ReadShortBlobRange(ProtocolLimits.MAX_STREAM_BYTES);
            if (!objects.TryGetValue(viewId, out var obj) || obj.IsMine) continue;
            if (!WireReader.IsValidValueSequence(wire.Buffer, offset, length)) continue; // not finite or out of range: ignored
            // Latest wins: an update older than the last one shown is stale.
            if (obj.hasReceived && (short)(sequence - obj.lastReceivedSequence) <= 0) continue;
            obj.hasReceived = true;
            obj.lastReceivedSequence = sequence;
            // Reads straight from the message buffer without a copy, and the same reader serves
            // the next entry. A stream handler must take its values during the call and not keep
            // the reader.
            stateReader.Reset(wire.Buffer, offset, length, sequence);
            obj.RaiseStream(stateReader, log);
        }
    }

    void HandleRpc(Room room)
    {
        int viewId = wire.ReadInt();
        int sender = wire.ReadInt();
        var target = (RpcTarget)wire.ReadByte();
        string name = wire.ReadText(ProtocolLimits.MAX_RPC_NAME_LENGTH);
        byte[] args = wire.ReadBlob(ProtocolLimits.MAX_RPC_ARGS_BYTES);
        // The sender's Player is null if that actor isn't in the room's list, so handlers should
        // rely on the actor number.
        var rpc = new RpcMessage(viewId, name, WireReader.DecodeValues(args), sender, room.players.GetValueOrDefault(sender), target);
        // The addressed object's handlers run before the general callbacks. If the object no
        // longer exists here, the call still reaches the callback targets.
        if (viewId != 0 && objects.TryGetValue(viewId, out var obj)) obj.RaiseRpc(rpc, log);
        Raise(t => t.OnRpcReceived(rpc));
    }

    void RemoveObject(NetworkObject obj, bool raise)
    {
        // Taken out and marked destroyed before the handlers run, so a handler that looks the id
        // up or calls Destroy again finds it already gone.
        objects.Remove(obj.ViewId);
        obj.IsDestroyed = true;
        if (!raise) return;
        obj.RaiseDestroyed(log);
        Raise(t => t.OnNetworkObjectDestroyed(obj));
    }

    void Raise(Action<IRoomCallbacks> call)
    {
        if (callbackTargets.Count == 0) return;
        // Works on a copy, so a target may add or remove targets during the callback. One removed
        // this way still gets the current call, and one added gets the next.
        foreach (var target in callbackTargets.ToArray())
        {
            // A failing target is logged and skipped, so it can't keep the others from being
            // called or break off the handling of the message.
            try { call(target); }
            catch (Exception e) { log($"callback {target.GetType().Name} failed: {e.Message}"); }
        }
    }

    /// <summary>
    /// Ends the connection and the network manager without raising OnDisconnected. The objects and
    /// the current room aren't cleared here.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (peer != null) net?.DisconnectPeer(peer);
            net?.Stop(true);
        }
        catch (Exception e) { log($"shutdown failed: {e.Message}"); }
        net = null;
        peer = null;
        state = (int)ClientState.Disconnected;
    }
}
