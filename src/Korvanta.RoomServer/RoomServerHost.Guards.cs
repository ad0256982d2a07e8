using System.Net;
using System.Numerics;
using System.Security.Cryptography;
using Korvanta.Net;
using Korvanta.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Korvanta.RoomServer;

/// <summary>
/// What keeps a server reachable by anyone standing: every network event handled on its own (one bad event never
/// loses the others queued with it), a limit of connections per address, a hello every new connection must answer
/// in time (proving it receives at its address before it gets anything larger than its request), a cap on the
/// reliable data a client may leave unacknowledged, and a log that a stream of bad datagrams cannot flood.
/// </summary>
public sealed partial class RoomServerHost
{
    /// <summary>The server's own lines about single events (refused connections, dropped clients), a few a second.</summary>
    readonly LogLimiter eventLog = new(10, 40);
    readonly HashSet<ClientConnection> allConnections = new();
    readonly Dictionary<IPAddress, int> connectionsPerAddress = new();
    readonly NetDataWriter welcome = new(true, 64);
    long handlerFailures, helloTimeouts, unackedDrops, addressLimitRefusals;
    double lastConnectionCheck;

    /// <summary>Time between welcomes to a connection that has not answered yet (the welcome travels unreliably).</summary>
    const double WelcomeRepeatSeconds = 1.0;

    void Note(string line) => eventLog.Write(log, line);

    void RegisterGuardedHandlers()
    {
        listener.ConnectionRequestEvent += request =>
        {
            try { OnConnectionRequest(request); }
            catch (Exception e)
            {
                HandlerFailed("connection request", e);
                try { request.RejectForce(); } catch (Exception) { }
            }
        };
        listener.PeerConnectedEvent += peer => Guarded("connection", () => OnPeerConnected(peer));
        listener.PeerDisconnectedEvent += (peer, info) => Guarded("disconnection", () => OnPeerDisconnected(peer, info));
        listener.NetworkReceiveEvent += (peer, reader, channel, method) => Guarded("message", () => OnNetworkReceive(peer, reader, channel, method));
        listener.NetworkErrorEvent += (endPoint, error) => Guarded("network error", () => Note($"network error {error} from {endPoint}"));
        listener.DeliveryEvent += (peer, userData) => Guarded("delivery", () => OnDelivered(peer, userData));
    }

    void Guarded(string what, Action handle)
    {
        try { handle(); }
        catch (Exception e) { HandlerFailed(what, e); }
    }

    void HandlerFailed(string what, Exception e)
    {
        Interlocked.Increment(ref handlerFailures);
        Note($"{what} handler failed, the event was dropped: {e.GetType().Name}: {e.Message}");
    }

    // ---- connections per address ----

    bool LimitsAddress(IPAddress address) =>
        options.MaxConnectionsPerAddress > 0 && (options.LimitLoopbackAddresses || !IPAddress.IsLoopback(address));

    bool AddressHasRoom(IPAddress address) =>
        !LimitsAddress(address) || connectionsPerAddress.GetValueOrDefault(address) < options.MaxConnectionsPerAddress;

    void CountAddress(ClientConnection conn)
    {
        var address = conn.Peer.Address;
        if (!LimitsAddress(address)) return;
        connectionsPerAddress[address] = connectionsPerAddress.GetValueOrDefault(address) + 1;
        conn.CountedAddress = address;
    }

    void UncountAddress(ClientConnection conn)
    {
        if (conn.CountedAddress is not { } address) return;
        conn.CountedAddress = null;
        int left = connectionsPerAddress.GetValueOrDefault(address) - 1;
        if (left > 0) connectionsPerAddress[address] = left; else connectionsPerAddress.Remove(address);
    }

    /// <summary>A refusal's reason, never larger than the request it answers (a forged sender gains nothing by it).</summary>
    static byte[] RefusalFor(ConnectionRequest request, ServerDisconnectReason reason, string message)
    {
        var full = Codec.EncodeDisconnect(reason, message);
        int requestBytes = request.Data?.RawDataSize ?? 0;
        return full.Length <= requestBytes ? full : Codec.EncodeDisconnect(reason, "");
    }

    // ---- the hello: proof that the client receives at its address ----

    /// <summary>A new connection: it gets the small welcome with a challenge and nothing else until it answers.</summary>
    void Welcome(ClientConnection conn)
    {
        conn.Challenge = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8));
        conn.HelloDeadline = Now + Math.Max(100, options.HelloTimeoutMs) / 1000.0;
        allConnections.Add(conn);
        SendWelcome(conn);
    }

    void SendWelcome(ClientConnection conn)
    {
        conn.WelcomeSentAt = Now;
        welcome.Reset();
        welcome.Put((byte)MessageType.Welcome);
        welcome.PutText(conn.UserId);
        welcome.Put(conn.Challenge);
        // Unreliable on purpose: nothing is resent to an address that never answers, beyond the rare repeat below.
        conn.Peer.Send(welcome, DeliveryMethod.Unreliable);
    }

    /// <summary>The client's answer to the welcome; true once it is proven (the message was a correct hello).</summary>
    bool HandleHello(ClientConnection conn, MessageType type)
    {
        if (type != MessageType.Hello) return false; // nothing else counts before the hello
        ulong answer = wire.ReadULong();
        if (!wire.AtEnd) throw new MalformedMessageException("trailing bytes");
        if (answer != conn.Challenge) throw new MalformedMessageException("wrong hello");
        conn.Proven = true;
        if (connectionsByUser.TryGetValue(conn.UserId, out var previous) && previous != conn)
        {
            // The same client came back on a new connection before the old one timed out.
            previous.LeaveAsInactive = true;
            DropConnection(previous, ServerDisconnectReason.SessionReplaced, "Replaced by a newer connection", permanent: false);
        }
        connectionsByUser[conn.UserId] = conn;
        EnterLobby(conn);
        return true;
    }

    // ---- reliable data the client has not acknowledged ----

    /// <summary>Every reliable message to a client goes through here, so its unacknowledged bytes are known.</summary>
    void SendReliable(ClientConnection conn, NetDataWriter w)
    {
        if (conn.Closing || conn.OverUnackedCap) return;
        int bytes = w.Length;
        if (conn.UnackedBytes + bytes > options.MaxUnackedBytes)
        {
            // nothing more for it; it is dropped at the next check (not here, where a room's players may be being walked)
            conn.OverUnackedCap = true;
            return;
        }
        if (conn.UnackedMessages == 0) conn.UnackedSince = Now;
        conn.UnackedMessages++;
        conn.UnackedBytes += bytes;
        conn.Peer.SendWithDeliveryEvent(w, DeliveryMethod.ReliableOrdered, BoxedLength(bytes));
    }

    static readonly object[] SmallLengths = Enumerable.Range(0, 2048).Select(i => (object)i).ToArray();
    static object BoxedLength(int bytes) => bytes < SmallLengths.Length ? SmallLengths[bytes] : bytes;

    void OnDelivered(NetPeer peer, object userData)
    {
        if (peer.Tag is not ClientConnection conn || userData is not int bytes) return;
        conn.UnackedMessages = Math.Max(0, conn.UnackedMessages - 1);
        conn.UnackedBytes = Math.Max(0, conn.UnackedBytes - bytes);
        // progress: the oldest outstanding data is younger than this acknowledgement
        conn.UnackedSince = Now;
    }

    /// <summary>Drops connections that missed their hello, or that stopped acknowledging what they were sent.</summary>
    void CheckConnections(double now)
    {
        if (now - lastConnectionCheck < 0.1) return;
        lastConnectionCheck = now;
        List<(ClientConnection, ServerDisconnectReason, string)>? drops = null;
        foreach (var conn in allConnections)
        {
            if (conn.Closing) continue;
            if (!conn.Proven)
            {
                if (now >= conn.HelloDeadline)
                {
                    Interlocked.Increment(ref helloTimeouts);
                    (drops ??= new()).Add((conn, ServerDisconnectReason.HelloTimeout, "The connection did not answer the server's welcome in time"));
                }
                else if (now - conn.WelcomeSentAt >= WelcomeRepeatSeconds) SendWelcome(conn);
                continue;
            }
            bool tooMuch = conn.OverUnackedCap;
            bool stalled = conn.UnackedMessages > 0 && (now - conn.UnackedSince) * 1000 >= options.UnackedTimeoutMs;
            if (tooMuch || stalled)
            {
                Interlocked.Increment(ref unackedDrops);
                (drops ??= new()).Add((conn, ServerDisconnectReason.NotAcknowledging,
                    tooMuch ? $"More than {options.MaxUnackedBytes} bytes left unacknowledged" : "Nothing acknowledged for too long"));
            }
        }
        if (drops == null) return;
        foreach (var (conn, reason, message) in drops) DropConnection(conn, reason, message, permanent: false);
    }

    void Forget(ClientConnection conn)
    {
        allConnections.Remove(conn);
        UncountAddress(conn);
    }

    // ---- positions and rotations ----

    /// <summary>A spawn position inside the world and a rotation that is one (finite, about unit length).</summary>
    static bool IsSanePose(Vector3 position, Quaternion rotation) =>
        WireReader.IsSaneCoordinate(position.X) && WireReader.IsSaneCoordinate(position.Y) && WireReader.IsSaneCoordinate(position.Z)
        && WireReader.IsSaneRotation(rotation);
}
