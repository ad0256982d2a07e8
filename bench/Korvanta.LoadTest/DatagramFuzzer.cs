using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korvanta.Net.Protocol;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Korvanta.LoadTest;

/// <summary>What the fuzzer sends and for how long. Loopback only: target and source must be 127.0.0.0/8 or ::1.</summary>
public sealed record FuzzSettings
{
    public required IPEndPoint Target { get; init; }
    /// <summary>The one address every fuzz datagram comes from (a flood from one host).</summary>
    public IPAddress Source { get; init; } = IPAddress.Parse("127.0.0.2");
    /// <summary>The address the seat holders connect from (another host, so the per-address limit can be seen).</summary>
    public IPAddress SeatHolderSource { get; init; } = IPAddress.Parse("127.0.0.3");
    public int Seed { get; init; } = 1;
    public double Seconds { get; init; } = 5;
    public int DatagramsPerSecond { get; init; } = 2000;
    /// <summary>Hard cap on the datagrams sent, whatever the time and rate.</summary>
    public int MaxDatagrams { get; init; } = 100_000;
    /// <summary>Sockets that each send one well-formed connection request and then only keep-alives.</summary>
    public int SeatHolders { get; init; } = 40;
    public string GameVersion { get; init; } = "1.1";
    /// <summary>Protocol revision the well-formed hellos claim (an older server is fuzzed with its own).</summary>
    public ushort Protocol { get; init; } = ProtocolLimits.PROTOCOL_VERSION;
    /// <summary>Sockets the fuzz datagrams are spread over (all from <see cref="Source"/>).</summary>
    public int SourceSockets { get; init; } = 16;
}

/// <summary>What came of a fuzz run.</summary>
public sealed record FuzzReport(long Datagrams, long BytesSent, long Replies, long ReplyBytes, int LargestReply,
    int SeatHoldersAccepted, int SeatHoldersRefused, int SeatHoldersDisconnected, long SeatHolderBytesReceived,
    int SeatHolderLargestDatagram, int ConnectRequestBytes, IReadOnlyDictionary<string, long> Kinds)
{
    public override string ToString() =>
        $"fuzz: datagrams={Datagrams} bytes={BytesSent} replies={Replies} reply_bytes={ReplyBytes} largest_reply={LargestReply} " +
        $"seat_holders accepted={SeatHoldersAccepted} refused={SeatHoldersRefused} disconnected={SeatHoldersDisconnected} " +
        $"bytes_to_seat_holders={SeatHolderBytesReceived} largest_to_seat_holder={SeatHolderLargestDatagram} request_bytes={ConnectRequestBytes} " +
        $"kinds: {string.Join(" ", Kinds.Select(k => $"{k.Key}={k.Value}"))}";
}

/// <summary>
/// Random and protocol-shaped datagrams at a room server: empty ones, random bytes of every size (oversized
/// included), real connection requests cut short, with bytes flipped, with an empty or a hostile hello, headers of
/// every packet kind with random bodies; all from one address, as a flood from one host would come. Beside them a
/// set of seat holders each sends one good connection request and then only three-byte keep-alives, never
/// answering the server's welcome and never acknowledging anything. Real connection requests are taken from the
/// network library itself (a client connecting to a socket of ours), so they stay right as the library changes.
/// </summary>
public sealed class DatagramFuzzer
{
    readonly FuzzSettings settings;
    readonly Random random;
    readonly Dictionary<string, long> kinds = new();

    public DatagramFuzzer(FuzzSettings settings)
    {
        if (!IPAddress.IsLoopback(settings.Target.Address) || !IPAddress.IsLoopback(settings.Source) || !IPAddress.IsLoopback(settings.SeatHolderSource))
            throw new ArgumentException("the fuzzer only sends on loopback (127.0.0.0/8, ::1)");
        this.settings = settings;
        random = new Random(settings.Seed);
    }

    /// <summary>A connection request as the network library sends it, carrying <paramref name="payload"/> as its hello.</summary>
    public static byte[] CaptureConnectRequest(byte[] payload)
    {
        using var catcher = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        catcher.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        catcher.ReceiveTimeout = 3000;
        var listener = new EventBasedNetListener();
        var client = new NetManager(listener) { IPv6Enabled = false };
        try
        {
            client.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            var w = new NetDataWriter();
            w.Put(payload);
            client.Connect(new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)catcher.LocalEndPoint!).Port), w);
            client.TriggerUpdate();
            var buffer = new byte[2048];
            int n = catcher.Receive(buffer);
            return buffer.AsSpan(0, n).ToArray();
        }
        finally { client.Stop(false); }
    }

    /// <summary>A well-formed hello of this game (protocol, version, name, session token).</summary>
    public static byte[] GoodHello(string gameVersion, string nickname, string token, ushort protocol = ProtocolLimits.PROTOCOL_VERSION)
    {
        var w = new NetDataWriter();
        w.PutText(ProtocolLimits.PROTOCOL_MAGIC);
        w.Put(protocol);
        w.PutText(gameVersion);
        w.PutText(nickname);
        w.PutText(token);
        return w.CopyData();
    }

    /// <summary>Sends for the configured time (or up to the cap) and reports. Blocks; bounded in time and count.</summary>
    public FuzzReport Run(CancellationToken cancel = default)
    {
        string token = Convert.ToHexString(Guid.NewGuid().ToByteArray());
        byte[] goodRequest = CaptureConnectRequest(GoodHello(settings.GameVersion, "fuzz", token, settings.Protocol));
        var shapes = new List<byte[]>
        {
            CaptureConnectRequest([]), // the empty hello: no reader at all on the server
            CaptureConnectRequest(HostileHello(h => { h.PutText(ProtocolLimits.PROTOCOL_MAGIC); h.Put((ushort)999); })),
            CaptureConnectRequest(HostileHello(h => { h.PutText(ProtocolLimits.PROTOCOL_MAGIC); h.Put(settings.Protocol); h.PutText("9.9"); h.PutText("x"); h.PutText(token); })),
            CaptureConnectRequest(HostileHello(h => { h.PutText(ProtocolLimits.PROTOCOL_MAGIC); h.Put(settings.Protocol); h.PutText(settings.GameVersion); h.PutText(new string('n', 300)); h.PutText(token); })),
            CaptureConnectRequest(HostileHello(h => { h.PutText(ProtocolLimits.PROTOCOL_MAGIC); h.Put(settings.Protocol); h.PutText(settings.GameVersion); h.PutText("x"); h.PutText("not-a-token"); })),
            CaptureConnectRequest(HostileHello(h => { h.PutText(ProtocolLimits.PROTOCOL_MAGIC); h.Put(settings.Protocol); })),
            CaptureConnectRequest([0xFF, 0xFF, 0xFF, 0xFF, 0x00]),
        };

        var sources = new List<Socket>();
        var holders = new List<SeatHolder>();
        long sent = 0, bytes = 0, replies = 0, replyBytes = 0;
        int largestReply = 0;
        var buffer = new byte[65536];
        try
        {
            for (int i = 0; i < Math.Max(1, settings.SourceSockets); i++) sources.Add(Bound(settings.Source));
            for (int i = 0; i < settings.SeatHolders; i++)
            {
                var h = new SeatHolder(Bound(settings.SeatHolderSource));
                h.Socket.SendTo(goodRequest, settings.Target);
                holders.Add(h);
            }

            var watch = Stopwatch.StartNew();
            double nextKeepAlive = 0.25;
            while (!cancel.IsCancellationRequested && watch.Elapsed.TotalSeconds < settings.Seconds && sent < settings.MaxDatagrams)
            {
                long due = Math.Min(settings.MaxDatagrams, (long)(watch.Elapsed.TotalSeconds * settings.DatagramsPerSecond));
                while (sent < due)
                {
                    var datagram = Next(goodRequest, shapes);
                    var socket = sources[random.Next(sources.Count)];
                    try { socket.SendTo(datagram, settings.Target); }
                    catch (SocketException) { } // a full send buffer drops it, as the network would
                    sent++;
                    bytes += datagram.Length;
                }
                foreach (var socket in sources)
                    while (socket.Available > 0)
                    {
                        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                        int n;
                        try { n = socket.ReceiveFrom(buffer, ref from); } catch (SocketException) { break; }
                        replies++;
                        replyBytes += n;
                        largestReply = Math.Max(largestReply, n);
                    }
                foreach (var h in holders) h.Receive(buffer);
                if (watch.Elapsed.TotalSeconds >= nextKeepAlive)
                {
                    nextKeepAlive += 0.25;
                    foreach (var h in holders) h.KeepAlive(settings.Target);
                }
                Thread.Sleep(1);
            }
            foreach (var h in holders) h.Receive(buffer);
        }
        finally
        {
            foreach (var s in sources) s.Dispose();
            foreach (var h in holders) h.Socket.Dispose();
        }
        return new FuzzReport(sent, bytes, replies, replyBytes, largestReply,
            holders.Count(h => h.Accepted), holders.Count(h => h.Refused), holders.Count(h => h.Disconnected),
            holders.Sum(h => h.BytesReceived), holders.Count == 0 ? 0 : holders.Max(h => h.Largest), goodRequest.Length,
            new Dictionary<string, long>(kinds));
    }

    static byte[] HostileHello(Action<NetDataWriter> build)
    {
        var w = new NetDataWriter();
        build(w);
        return w.CopyData();
    }

    static Socket Bound(IPAddress address)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(address, 0));
        s.Blocking = false;
        return s;
    }

    byte[] Next(byte[] goodRequest, List<byte[]> shapes)
    {
        switch (random.Next(10))
        {
            case 0: return Count("empty", []);
            case 1: return Count("small-random", RandomBytes(random.Next(1, 64)));
            case 2: return Count("random", RandomBytes(random.Next(64, 1400)));
            case 3: return Count("oversized", RandomBytes(random.Next(1400, 9000)));
            case 4: return Count("truncated-request", goodRequest.AsSpan(0, random.Next(1, goodRequest.Length)).ToArray());
            case 5:
            {
                var copy = (byte[])goodRequest.Clone();
                for (int i = random.Next(1, 5); i > 0; i--) copy[random.Next(copy.Length)] ^= (byte)random.Next(1, 256);
                return Count("mutated-request", copy);
            }
            case 6: return Count("empty-hello", shapes[0]);
            case 7: return Count("hostile-hello", shapes[random.Next(1, shapes.Count)]);
            case 8:
            {
                // every packet kind of the network library, with a random body
                var d = RandomBytes(random.Next(1, 80));
                d[0] = (byte)(random.Next(0, 19) | random.Next(0, 4) << 5 | (random.Next(8) == 0 ? 0x80 : 0));
                return Count("kind-random-body", d);
            }
            default:
            {
                // a real request with its hello cut: the layout is right up to the payload
                int cut = Math.Max(1, goodRequest.Length - random.Next(1, 40));
                return Count("cut-hello", goodRequest.AsSpan(0, cut).ToArray());
            }
        }
    }

    byte[] Count(string kind, byte[] datagram)
    {
        kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
        return datagram;
    }

    byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        random.NextBytes(b);
        return b;
    }

    /// <summary>One socket that connects properly and then only keeps the connection alive.</summary>
    sealed class SeatHolder(Socket socket)
    {
        public readonly Socket Socket = socket;
        public bool Accepted, Refused, Disconnected;
        public long BytesReceived;
        public int Largest;
        byte connectionNumber;
        ushort sequence;

        // the network library's packet kinds (low five bits of the first byte)
        const int ConnectAccept = 7, Disconnect = 8, Ping = 4;

        public void Receive(byte[] buffer)
        {
            while (Socket.Available > 0)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n;
                try { n = Socket.ReceiveFrom(buffer, ref from); } catch (SocketException) { return; }
                BytesReceived += n;
                Largest = Math.Max(Largest, n);
                if (n == 0) continue;
                int kind = buffer[0] & 0x1F;
                if (kind == ConnectAccept && !Accepted)
                {
                    Accepted = true;
                    if (n > 9) connectionNumber = (byte)(buffer[9] & 3);
                }
                else if (kind == Disconnect) { if (Accepted) Disconnected = true; else Refused = true; }
            }
        }

        /// <summary>Three bytes: a ping, which keeps the connection looking alive.</summary>
        public void KeepAlive(IPEndPoint target)
        {
            if (!Accepted || Disconnected) return;
            sequence++;
            try { Socket.SendTo(new[] { (byte)(Ping | connectionNumber << 5), (byte)sequence, (byte)(sequence >> 8) }, target); }
            catch (SocketException) { }
        }
    }
}
