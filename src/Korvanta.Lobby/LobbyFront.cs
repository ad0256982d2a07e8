/*
 * Runs a lobby that answers players with room lists and redirects to room servers. Start opens the
 * socket, then runs a polling thread and a directory refresher task. The polling thread handles
 * the network events, the per-client state and the sends, so that state needs no locks. The
 * refresher publishes served versions and encoded lists by replacing whole objects, which the
 * polling thread picks up by stamp. A join leaves the polling thread for its directory call and
 * comes back through a queue of completions, where the client gets a redirect or a refusal.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Korvanta.RoomDirectory;
using Korvanta.Net;
using Korvanta.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Korvanta.Lobby;

public sealed class LobbyFrontOptions
{
    /// <summary>
    /// The port asked for; once Start has succeeded, the Port property of LobbyFront holds the one
    /// the socket really got.
    /// </summary>
    public int Port { get; set; } = 5055;
    /// <summary>
    /// Text that does not parse as an IP address makes Start listen on any IPv4 address instead of
    /// failing.
    /// </summary>
    public string BindAddress { get; set; } = "0.0.0.0";
    /// <summary>New rooms go to a room server of this region when one has space.</summary>
    public string Region { get; set; } = "local";
    /// <summary>
    /// Checked when a connection is requested, against the connected peers, so connections still
    /// waiting to answer the welcome take up places too.
    /// </summary>
    public int MaxClients { get; set; } = 10000;
    /// <summary>
    /// Values under 500 count as 500. A quarter of it becomes the ping interval, kept within 100 to
    /// 1000 ms: the default 5000 gives 1250, cut to 1000.
    /// </summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>How often the room lists and the served game versions are read from the directory.</summary>
    public int ListRefreshMs { get; set; } = 250;
    /// <summary>
    /// Gets log lines from the polling thread, the refresher and the join calls, so it must accept
    /// calls from several threads. Null means timestamped lines on the console.
    /// </summary>
    public Action<string>? Log { get; set; }
    /// <summary>Time a new connection has to answer the welcome's challenge, proving it receives at its address.</summary>
    public int HelloTimeoutMs { get; set; } = 3000;
}

public readonly record struct LobbyFrontStats(int ConnectedClients, long JoinRequests, long Redirects, long JoinsRefused,
    long ListPushes, long DirectoryFailures, int ListedRooms);

/// <summary>
/// The lobby in front of many room servers. Players connect here as they would to one room server: they get the
/// room list of their game version (read from the room directory) and, for a join or create request, the room
/// server that holds the room or is to create it. The client library then goes there on its own.
/// Speaks the room service's protocol; the directory calls run off the network thread.
/// </summary>
public sealed partial class LobbyFront : IDisposable
{
    sealed partial class LobbyClient
    {
        public required NetPeer Peer;
        public required string GameVersion;
        public required string UserId;
        /// <summary>
        /// True from the start of a directory call until Answer runs, which holds a client to one
        /// placement at a time.
        /// </summary>
        public bool JoinPending;
        /// <summary>
        /// Set once the connection is on its way out. Messages, list pushes and late join answers
        /// for the client are skipped from then on, though its peer may still exist for a while.
        /// </summary>
        public bool Closing;
        /// <summary>
        /// Stamp of the list this client was last sent. The start value -1 equals that of an unread
        /// VersionList, so the empty list is not pushed a second time.
        /// </summary>
        public long SentListStamp = -1;
        /// <summary>
        /// Start of the current counting window in seconds of Now; the three counters below go back
        /// to zero together when a message arrives a second or more later.
        /// </summary>
        public double WindowStart;
        public int MessagesInWindow;
        public int MalformedInWindow;
        public int JoinsInWindow;
    }

    /// <summary>Join requests one player may make per second; each costs a directory call.</summary>
    public const int MAX_JOINS_PER_SECOND = 5;

    /// <summary>
    /// One game version's room list, ready to send. The refresher puts a new object in the
    /// dictionary instead of changing a stored one, so a reader that holds a reference sees a
    /// stamp, total and bytes that belong together.
    /// </summary>
    sealed class VersionList
    {
        public long Stamp = -1;
        public int Total;
        public byte[] Encoded = EmptyList();
    }

    readonly LobbyFrontOptions options;
    readonly Func<IRoomDirectoryGrain> directory;
    readonly Action<string> log;
    readonly EventBasedNetListener listener = new();
    readonly NetManager net;
    readonly Dictionary<string, LobbyClient> byUser = new(StringComparer.Ordinal);
    /// <summary>
    /// Work handed back to the polling thread by PlaceAsync. Anything that touches a client or the
    /// shared writer after an await has to go through here.
    /// </summary>
    readonly ConcurrentQueue<Action> completions = new();
    readonly ConcurrentDictionary<string, VersionList> lists = new(StringComparer.Ordinal);
    /// <summary>Game versions some lobby client plays; the refresher reads only their lists.</summary>
    readonly ConcurrentDictionary<string, byte> versionsInUse = new(StringComparer.Ordinal);
    /// <summary>
    /// One reader reused for the messages of all clients, on the polling thread only. A handler
    /// must take what it needs before it returns, since the next message resets it.
    /// </summary>
    readonly WireReader wire = new();
    /// <summary>
    /// Shared by Answer and Refuse on the polling thread; each resets it before writing, or the
    /// previous message would still be in front.
    /// </summary>
    readonly NetDataWriter writer = new(true, 512);
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly CancellationTokenSource stopping = new();
    /// <summary>
    /// Replaced as a whole array by the refresher; readers on the polling thread take one reference
    /// and work with that.
    /// </summary>
    volatile string[] servedVersions = [];
    /// <summary>
    /// Turns true at the first complete directory read and stays so; it picks the text a player
    /// gets when no version is served.
    /// </summary>
    volatile bool directoryAnswered;
    Thread? loop;
    Task? refresher;
    volatile bool running;
    double lastListPush;
    /// <summary>
    /// Counted with Interlocked because the directory calls count failures off the polling thread
    /// and Stats may be read from another one.
    /// </summary>
    long joinRequests, redirects, joinsRefused, listPushes, directoryFailures;

    public LobbyFront(LobbyFrontOptions options, Func<IRoomDirectoryGrain> directory)
    {
        this.options = options;
        this.directory = directory;
        var sink = options.Log ?? (line => Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"));
        log = sink;
        net = new NetManager(listener)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = Math.Max(500, options.DisconnectTimeoutMs),
            PingInterval = Math.Clamp(options.DisconnectTimeoutMs / 4, 100, 1000),
            UpdateTime = 15,
            ChannelsCount = 1,
            UseNativeSockets = true,
        };
        // Each event is handled on its own: one that fails is logged and the others queued with it still run.
        listener.ConnectionRequestEvent += request =>
        {
            // A failed handler must still settle the request, so it is rejected without an answer.
            // The inner catch covers a request that was already accepted or rejected before the
            // failure.
            try { OnConnectionRequest(request); }
            catch (Exception e) { HandlerFailed("connection request", e); try { request.RejectForce(); } catch (Exception) { } }
        };
        listener.PeerConnectedEvent += peer => { try { OnPeerConnected(peer); } catch (Exception e) { HandlerFailed("connection", e); } };
        listener.PeerDisconnectedEvent += (peer, info) => { try { OnPeerDisconnected(peer, info); } catch (Exception e) { HandlerFailed("disconnection", e); } };
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            try { OnNetworkReceive(peer, reader, channel, method); } catch (Exception e) { HandlerFailed("message", e); }
        };
    }

    readonly Korvanta.RoomServer.LogLimiter eventLog = new(10, 40);

    void HandlerFailed(string what, Exception e) =>
        eventLog.Write(log, $"lobby: {what} handler failed, the event was dropped: {e.GetType().Name}: {e.Message}");

    public int Port { get; private set; }
    /// <summary>Game versions the lobby takes players of: those some registered room server serves, as last read.</summary>
    public IReadOnlyList<string> ServedVersions => servedVersions;

    /// <summary>
    /// The values are read one after another while the lobby runs, so they may be slightly apart in
    /// time. The room count adds up the totals of the lists held, over all game versions.
    /// </summary>
    public LobbyFrontStats Stats => new(net.ConnectedPeersCount, Interlocked.Read(ref joinRequests), Interlocked.Read(ref redirects),
        Interlocked.Read(ref joinsRefused), Interlocked.Read(ref listPushes), Interlocked.Read(ref directoryFailures),
        lists.Values.Sum(l => l.Total));

    /// <summary>
    /// Returns true at once when already running, and false when the socket cannot be opened, in
    /// which case neither the thread nor the refresher is started.
    /// </summary>
    public bool Start()
    {
        if (running) return true;
        if (!IPAddress.TryParse(options.BindAddress, out var address)) address = IPAddress.Any;
        if (!net.Start(address, IPAddress.IPv6Any, options.Port))
        {
            log($"lobby could not listen on {options.BindAddress}:{options.Port}");
            return false;
        }
        Port = net.LocalPort;
        // Must be set before the thread starts, because Run leaves its loop as soon as it sees
        // false.
        running = true;
        refresher = Task.Run(RefreshLoop);
        loop = new Thread(Run) { IsBackground = true, Name = "lobby" };
        loop.Start();
        return true;
    }

    /// <summary>
    /// Ends the polling thread and the refresher first, each with a wait of at most two seconds, so
    /// that the goodbye to the players normally does not run alongside a polling pass.
    /// </summary>
    public void Stop()
    {
        if (!running) return;
        running = false;
        stopping.Cancel();
        loop?.Join(2000);
        // Wait wraps whatever ended the task in an AggregateException; at shutdown that must not
        // keep the players from being told.
        try { refresher?.Wait(2000); } catch (AggregateException) { }
        try
        {
            net.DisconnectAll(Codec.EncodeDisconnect(ServerDisconnectReason.ServerShutdown, "The server is shutting down"));
            // The network thread sends the goodbyes, so it is woken and given 50 ms before the
            // socket closes.
            net.TriggerUpdate();
            Thread.Sleep(50);
            net.Stop(false);
        }
        catch (Exception e) { log($"lobby stop: {e.Message}"); }
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Seconds since this object was made, from a stopwatch, so changes to the system time do not
    /// disturb deadlines or rate windows.
    /// </summary>
    double Now => clock.Elapsed.TotalSeconds;

    void Run()
    {
        while (running)
        {
            try
            {
                // Network events come before completions: a client whose disconnection is handled
                // in this pass is already marked Closing when its join answer is taken from the
                // queue.
                net.PollEvents();
                while (completions.TryDequeue(out var done)) done();
                double now = Now;
                CheckHellos(now);
                if (now - lastListPush >= 1.0 / ProtocolLimits.ROOM_LIST_UPDATES_PER_SECOND)
                {
                    lastListPush = now;
                    PushChangedLists();
                }
                // Wake the network thread only when something waits to go out; its own timer keeps the pings going.
                if (sentSinceFlush)
                {
                    // One wake-up covers all the sends of a pass, whether from events,
                    // completions, welcomes or list pushes.
                    sentSinceFlush = false;
                    net.TriggerUpdate();
                }
            }
            catch (Exception e) { log($"lobby loop error: {e}"); }
            // Stands outside the try, so a pass that keeps failing is also slowed down rather than
            // spinning.
            Thread.Sleep(1);
        }
    }

    // ---- directory reads, off the network thread ----

    async Task RefreshLoop()
    {
        // Failures in a row: the first five are logged, later ones only counted, and a successful
        // round starts the count again.
        int failuresLogged = 0;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                var grain = directory();
                servedVersions = await grain.ServedVersions();
                foreach (var version in versionsInUse.Keys)
                {
                    // A version seen for the first time gets an empty entry with stamp -1, which
                    // goes to the directory as the stamp already held.
                    var known = lists.GetOrAdd(version, _ => new VersionList());
                    var page = await grain.ListEncoded(version, known.Stamp);
                    // No message means there is nothing to replace the held list with, so its
                    // stamp and bytes stay as they are.
                    if (page.Message == null) continue;
                    lists[version] = new VersionList { Stamp = page.Stamp, Total = page.TotalRooms, Encoded = page.Message };
                }
                if (!directoryAnswered) log("lobby: the room directory answers");
                directoryAnswered = true;
                failuresLogged = 0;
            }
            catch (Exception e) when (!stopping.IsCancellationRequested)
            {
                Interlocked.Increment(ref directoryFailures);
                if (failuresLogged++ < 5) log($"lobby: room directory unreachable ({e.GetBaseException().Message}); the last lists stay");
            }
            // Waits after failures as well as successes, so an unreachable directory is not called
            // in a tight loop. Cancelling the token ends the wait at once.
            try { await Task.Delay(options.ListRefreshMs, stopping.Token); }
            catch (OperationCanceledException) { break; }
        }
    }

    static byte[] EmptyList() => RoomListMessage.Encode([]);

    /// <summary>
    /// Set by the sends and cleared by Run, both on the polling thread, so it needs no volatile.
    /// </summary>
    bool sentSinceFlush;

    void Send(NetPeer peer, NetDataWriter message)
    {
        peer.Send(message, DeliveryMethod.ReliableOrdered);
        sentSinceFlush = true;
    }

    void Send(NetPeer peer, byte[] message)
    {
        peer.Send(message, DeliveryMethod.ReliableOrdered);
        sentSinceFlush = true;
    }

    /// <summary>
    /// Covers admitted clients only, as byUser holds no others. Stamps are compared for being
    /// different, not larger, and steps in between are skipped: a client at 7 gets one message when
    /// the list has moved through 8 to 9.
    /// </summary>
    void PushChangedLists()
    {
        foreach (var client in byUser.Values)
        {
            if (client.Closing || !lists.TryGetValue(client.GameVersion, out var list) || list.Stamp == client.SentListStamp) continue;
            client.SentListStamp = list.Stamp;
            Send(client.Peer, list.Encoded);
            Interlocked.Increment(ref listPushes);
        }
    }

    // ---- connections ----

    void OnConnectionRequest(ConnectionRequest request)
    {
        if (!running) { request.RejectForce(); return; }
        Codec.ConnectRequest hello;
        try
        {
            // an empty request has no reader at all
            if (request.Data is not { AvailableBytes: > 0 } data) throw new MalformedMessageException("empty connection request");
            hello = Codec.ReadConnectRequest(new WireReader(data));
        }
        catch (MalformedMessageException)
        {
            // not one of ours: no answer, so a forged sender address gets nothing
            request.RejectForce();
            return;
        }
        // The protocol check comes before the served versions are looked at, so an outdated client
        // hears that reason even while the directory is not answering.
        if (HelloRules.ProtocolRefusal(hello) is { } outdated)
        {
            Reject(request, outdated.Reason, outdated.Message);
            return;
        }
        // Taken once, so the empty check and the version check below see the same array even if
        // the refresher swaps it in between.
        var served = servedVersions;
        if (served.Length == 0)
        {
            Reject(request, ServerDisconnectReason.ServerFull, directoryAnswered ? "No room server is running" : "The room directory is not answering");
            return;
        }
        if (HelloRules.Refusal(hello, served) is { } refused)
        {
            Reject(request, refused.Reason, refused.Message);
            return;
        }
        if (net.ConnectedPeersCount >= options.MaxClients)
        {
            Reject(request, ServerDisconnectReason.ServerFull, "The server is full");
            return;
        }
        var peer = request.Accept();
        // The tag ties the peer to its state, and the other handlers find the client through it.
        // The token is upper-cased before hashing, so letter case does not change the player, and
        // the first 10 bytes of the hash give an id of 20 hex digits.
        peer.Tag = new LobbyClient
        {
            Peer = peer,
            GameVersion = hello.GameVersion,
            // The same id the room servers derive from the token, so the client is the same player everywhere.
            UserId = Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(hello.SessionToken.ToUpperInvariant())), 0, 10),
            WindowStart = Now,
        };
    }

    /// <summary>
    /// Unlike RejectForce, this sends the reason back, so it is used only after the request has
    /// been read as a valid one.
    /// </summary>
    void Reject(ConnectionRequest request, ServerDisconnectReason reason, string message) =>
        request.Reject(Codec.EncodeDisconnect(reason, message));

    void OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is not LobbyClient client) { net.DisconnectPeer(peer); return; }
        // Nothing but the small welcome until the client sends its challenge back (LobbyFront.Hello.cs).
        Welcome(client);
    }

    /// <summary>The client proved its address: it takes its place (replacing an older connection) and gets the list.</summary>
    void Admit(LobbyClient client)
    {
        var peer = client.Peer;
        // A player coming back from a room server may arrive before its old lobby connection timed out.
        if (byUser.TryGetValue(client.UserId, out var previous) && previous != client)
        {
            // Marked before disconnecting, so messages of the old connection still waiting are
            // ignored. When its disconnection is handled, byUser already holds the new client and
            // the entry is left alone.
            previous.Closing = true;
            net.DisconnectPeer(previous.Peer);
        }
        byUser[client.UserId] = client;
        // From its next round the refresher reads this version's list too.
        versionsInUse.TryAdd(client.GameVersion, 0);
        var list = lists.GetValueOrDefault(client.GameVersion);
        // With no list read yet the client gets an empty one and stamp -1. When the refresher then
        // stores a list with stamp 12, say, PushChangedLists sees the difference and sends it.
        client.SentListStamp = list?.Stamp ?? -1;
        Send(peer, list?.Encoded ?? EmptyList());
    }

    void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not LobbyClient client) return;
        client.Closing = true;
        // Removes the entry only if it is still this connection's; a newer connection of the same
        // player keeps its place.
        if (byUser.TryGetValue(client.UserId, out var current) && current == client) byUser.Remove(client.UserId);
    }

    /// <summary>
    /// Closes a connection with a reason, once: a second call finds Closing set and does nothing.
    /// The player leaves byUser here rather than when the disconnection event arrives.
    /// </summary>
    void Drop(LobbyClient client, ServerDisconnectReason reason, string message)
    {
        if (client.Closing) return;
        client.Closing = true;
        log($"lobby: dropping {client.Peer.Address}:{client.Peer.Port} ({client.UserId}): {message}");
        if (byUser.TryGetValue(client.UserId, out var current) && current == client) byUser.Remove(client.UserId);
        net.DisconnectPeer(client.Peer, Codec.EncodeDisconnect(reason, message));
    }

    void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer.Tag is not LobbyClient client || client.Closing) return;
        double now = Now;
        // A window starts with a message, not on a fixed beat: after a start at 10.0, a message at
        // 11.3 opens the next one at 11.3.
        if (now - client.WindowStart >= 1.0)
        {
            client.WindowStart = now;
            client.MessagesInWindow = 0;
            client.MalformedInWindow = 0;
            client.JoinsInWindow = 0;
        }
        // Counted before anything is parsed, so malformed messages and those sent before the hello
        // answer use up the allowance too.
        if (++client.MessagesInWindow > ProtocolLimits.MAX_MESSAGES_PER_SECOND)
        {
            Drop(client, ServerDisconnectReason.Flooding, $"More than {ProtocolLimits.MAX_MESSAGES_PER_SECOND} messages per second");
            return;
        }
        try
        {
            // Points the shared reader at the payload inside the network buffer, which is recycled
            // once the event has been handled.
            wire.Reset(reader.RawData, reader.Position, reader.AvailableBytes);
            var type = (MessageType)wire.ReadByte();
            if (!client.Proven) { HandleHello(client, type); return; }
            switch (type)
            {
                case MessageType.JoinRoom: HandleJoin(client); break;
                case MessageType.Hello: break; // a late repeat of the answer
                // The name is read and dropped; the lobby keeps no nicknames.
                case MessageType.SetNickname: wire.ReadText(ProtocolLimits.MAX_NICKNAME_LENGTH); break;
                // Stream datagrams or a late leave from a player on its way here: nothing to do in a lobby.
                case MessageType.LeaveRoom or MessageType.StreamBatch: break;
                default: throw new MalformedMessageException($"message type {(byte)type} has no meaning in the lobby");
            }
        }
        catch (MalformedMessageException e)
        {
            // Going over the limit within one window drops the client. Below it only the first
            // malformed message of a window is logged, so a faulty client cannot fill the log.
            if (++client.MalformedInWindow > ProtocolLimits.MAX_MALFORMED_PER_SECOND)
                Drop(client, ServerDisconnectReason.ProtocolViolation, "Too many malformed messages");
            else if (client.MalformedInWindow == 1) log($"lobby: malformed message from {client.UserId} dropped: {e.Message}");
        }
    }

    /// <summary>
    /// Reads the whole request in wire order before judging it, then refuses it or starts a
    /// placement. Malformed content throws and counts against the client in OnNetworkReceive, while
    /// a well-formed request that cannot be met gets an answer.
    /// </summary>
    void HandleJoin(LobbyClient client)
    {
        var mode = (JoinMode)wire.ReadByte();
        // The cast accepts any byte, so values above the last mode have to be turned away here.
        if (mode > JoinMode.JoinOnly) throw new MalformedMessageException("bad join mode");
        string name = wire.ReadText(ProtocolLimits.MAX_ROOM_NAME_LENGTH);
        // The password is for the room server that holds the room; the lobby neither keeps nor checks it.
        wire.ReadText(ProtocolLimits.MAX_PASSWORD_LENGTH);
        var roomOptions = Codec.ReadRoomOptions(wire);
        if (!wire.AtEnd) throw new MalformedMessageException("trailing bytes");
        bool creating = mode == JoinMode.CreateOnly;
        if (name.Length == 0)
        {
            Refuse(client, creating, JoinFailureCode.InvalidRequest, "The room needs a name");
            return;
        }
        // Requests that are refused because another is pending still count here, but those without
        // a name do not. The sixth named request in a window is the first to be refused.
        if (++client.JoinsInWindow > MAX_JOINS_PER_SECOND)
        {
            Refuse(client, creating, JoinFailureCode.NotReady, "Too many join requests; wait a moment");
            return;
        }
        if (client.JoinPending)
        {
            Refuse(client, creating, JoinFailureCode.NotReady, "A join request is already on its way");
            return;
        }
        // Set before the call starts, since a placement that finishes at once queues its answer
        // straight away; Answer is what clears it.
        client.JoinPending = true;
        Interlocked.Increment(ref joinRequests);
        // Zero seats in the request stands for the largest room the protocol allows.
        int seats = roomOptions.MaxPlayers == 0 ? ProtocolLimits.MAX_PLAYERS_PER_ROOM : roomOptions.MaxPlayers;
        string version = client.GameVersion;
        _ = PlaceAsync(client, version, name, mode, seats, creating);
    }

    /// <summary>
    /// Runs on the polling thread up to the first unfinished await and may continue on another, so
    /// it leaves the client's state alone. Every failure of the call is caught and leaves the
    /// placement null, and an answer is queued either way; otherwise JoinPending would stay set and
    /// block the player's later joins.
    /// </summary>
    async Task PlaceAsync(LobbyClient client, string version, string name, JoinMode mode, int seats, bool creating)
    {
        Placement? placement = null;
        try { placement = await directory().Place(version, name, mode, seats, options.Region); }
        catch (Exception e)
        {
            Interlocked.Increment(ref directoryFailures);
            log($"lobby: room directory did not place a room ({e.GetBaseException().Message})");
        }
        completions.Enqueue(() => Answer(client, placement, creating));
    }

    /// <summary>
    /// Runs on the polling thread from the completion queue. The client may have left during the
    /// directory call, in which case the result is dropped.
    /// </summary>
    void Answer(LobbyClient client, Placement? placement, bool creating)
    {
        client.JoinPending = false;
        if (client.Closing) return;
        // A null placement, from a failed call, matches none of the named outcomes and ends in the
        // default branch.
        switch (placement?.Outcome)
        {
            case PlacementOutcome.Existing or PlacementOutcome.New:
                writer.Reset();
                Codec.WriteRedirect(writer, placement.Host, placement.Port);
                Send(client.Peer, writer);
                Interlocked.Increment(ref redirects);
                break;
            case PlacementOutcome.NotFound:
                // Here and for AlreadyExists the creating flag follows from the outcome instead of
                // from the mode the client sent.
                Refuse(client, false, JoinFailureCode.RoomNotFound, "The room no longer exists");
                break;
            case PlacementOutcome.AlreadyExists:
                Refuse(client, true, JoinFailureCode.RoomAlreadyExists, "A room of that name already exists");
                break;
            case PlacementOutcome.NoServer:
                Refuse(client, creating, JoinFailureCode.ServerFull, "No room server has space for another room");
                break;
            default:
                Refuse(client, creating, JoinFailureCode.NotReady, "The room directory is not answering; try again");
                break;
        }
    }

    /// <summary>
    /// Writes a failed JoinResult; the order of the fields is the wire format, so it has to match
    /// what the client reads.
    /// </summary>
    void Refuse(LobbyClient client, bool creating, JoinFailureCode code, string message)
    {
        Interlocked.Increment(ref joinsRefused);
        writer.Reset();
        writer.Put((byte)MessageType.JoinResult);
        writer.Put(false);
        writer.Put(creating);
        writer.Put((byte)code);
        writer.PutText(message);
        Send(client.Peer, writer);
    }
}
