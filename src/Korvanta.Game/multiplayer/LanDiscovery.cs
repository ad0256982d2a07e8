using System.Net;
using System.Text;
using Korvanta.Engine;
using Korvanta.Game.Foundation;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Korvanta.Game.Multiplayer;

/// <summary>
/// Finding a friend's game on the local network. The host's game answers small search datagrams (LiteNetLib's
/// unconnected messages) with the port of its room server; a searching game sends the search as a broadcast on the
/// local network only when the player presses the search button, or straight to given addresses.
/// </summary>
public static class LanDiscovery
{
    public const int DEFAULT_PORT = 5056;
    /// <summary>Search and answer are both padded to this size, so an answer never carries more than the search did.</summary>
    public const int DATAGRAM_SIZE = 64;
    public const string ASK = "KORVANTA-LAN?", ANSWER = "KORVANTA-LAN!";

    public static byte[] Encode(string magic, string version, int port, string name)
    {
        var w = new NetDataWriter();
        w.Put(magic);
        w.Put(version);
        w.Put((ushort)Math.Clamp(port, 0, 65535));
        var nameBytes = Encoding.UTF8.GetBytes(name);
        int room = DATAGRAM_SIZE - w.Length - 2;
        // cut the name so the datagram keeps its size (whole characters only)
        string cut = name;
        while (Encoding.UTF8.GetByteCount(cut) > room && cut.Length > 0) cut = cut[..^1];
        w.Put(cut);
        var data = new byte[DATAGRAM_SIZE];
        Buffer.BlockCopy(w.Data, 0, data, 0, Math.Min(w.Length, DATAGRAM_SIZE));
        return data;
    }

    public static bool TryDecode(NetDataReader r, string magic, out string version, out int port, out string name)
    {
        version = ""; port = 0; name = "";
        try
        {
            if (r.AvailableBytes < 8 || r.AvailableBytes > 512) return false;
            if (r.GetString(32) != magic) return false;
            version = r.GetString(32);
            port = r.GetUShort();
            name = PeerText.Name(r.GetString(64));
            return port > 0;
        }
        catch (Exception) { return false; }
    }
}

/// <summary>One room server found on the local network.</summary>
public sealed record LanServer(string Address, int Port, string HostName)
{
    public string HostPort => $"{Address}:{Port}";
}

/// <summary>The host's side: answers searches for its room server, at most a few a second.</summary>
public sealed class LanDiscoveryResponder : IDisposable
{
    private readonly NetManager _net;
    private readonly int _serverPort;
    private readonly string _name;
    private double _windowStart;
    private int _answersInWindow;
    private const int MAX_ANSWERS_PER_SECOND = 20;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    public int Port => _net.LocalPort;
    public int Answers { get; private set; }

    private LanDiscoveryResponder(int serverPort, string name)
    {
        _serverPort = serverPort;
        _name = PeerText.Name(name);
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += OnReceive;
        // no connections are ever accepted on this socket
        listener.ConnectionRequestEvent += request => request.Reject();
        _net = new NetManager(listener) { UnconnectedMessagesEnabled = true, BroadcastReceiveEnabled = true, IPv6Enabled = false, UnsyncedEvents = true };
    }

    /// <summary>Starts answering on <paramref name="port"/> (0: a free port) of <paramref name="bindAddress"/>. Null (logged) when the port is taken.</summary>
    public static LanDiscoveryResponder? Start(int port, int serverPort, string bindAddress, string hostName)
    {
        var r = new LanDiscoveryResponder(serverPort, hostName);
        try
        {
            var address = IPAddress.TryParse(bindAddress, out var a) ? a : IPAddress.Any;
            if (!r._net.Start(address, IPAddress.IPv6Any, port)) { Log.Warning($"local network search answers: port {port} is taken"); return null; }
            r._net.UpdateTime = 15;
            return r;
        }
        catch (Exception e) { Log.Warning($"local network search answers could not start: {e.Message}"); return null; }
    }

    private void OnReceive(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            if (reader.AvailableBytes != LanDiscovery.DATAGRAM_SIZE) return;
            if (!LanDiscovery.TryDecode(reader, LanDiscovery.ASK, out var version, out _, out _)) return;
            if (version != GameConstants.CONNECT_USING_SETTINGS) return;
            double now = _clock.Elapsed.TotalSeconds;
            if (now - _windowStart >= 1) { _windowStart = now; _answersInWindow = 0; }
            if (++_answersInWindow > MAX_ANSWERS_PER_SECOND) return;
            Answers++;
            _net.SendUnconnectedMessage(LanDiscovery.Encode(LanDiscovery.ANSWER, version, _serverPort, _name), from);
        }
        finally { reader.Recycle(); }
    }

    public void Dispose() => _net.Stop();
}

/// <summary>A search in progress: started by the player (or a test), polled each frame, stopped after a few seconds.</summary>
public sealed class LanSearch : IDisposable
{
    private readonly NetManager _net;
    private readonly List<LanServer> _found = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly float _seconds;

    public IReadOnlyList<LanServer> Found => _found;
    public bool Finished => _clock.Elapsed.TotalSeconds >= _seconds;

    private LanSearch(float seconds)
    {
        _seconds = seconds;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += OnReceive;
        _net = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, UnsyncedEvents = false };
    }

    /// <summary>
    /// Sends one search to each of <paramref name="targets"/>, and, only when <paramref name="broadcast"/> is set, one
    /// broadcast on the local network to <paramref name="port"/>.
    /// </summary>
    public static LanSearch? Start(IEnumerable<IPEndPoint> targets, bool broadcast, int port = LanDiscovery.DEFAULT_PORT, float seconds = 2f)
    {
        var s = new LanSearch(seconds);
        try
        {
            if (!s._net.Start()) return null;
            var ask = LanDiscovery.Encode(LanDiscovery.ASK, GameConstants.CONNECT_USING_SETTINGS, 1, "");
            foreach (var t in targets.Take(16)) s._net.SendUnconnectedMessage(ask, t);
            if (broadcast) s._net.SendBroadcast(ask, port);
            return s;
        }
        catch (Exception e) { Log.Warning($"local network search could not start: {e.Message}"); s.Dispose(); return null; }
    }

    /// <summary>Reads the answers that arrived; call once a frame.</summary>
    public void Poll() { if (!Finished) _net.PollEvents(); }

    private void OnReceive(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            if (_found.Count >= 32 || reader.AvailableBytes != LanDiscovery.DATAGRAM_SIZE) return;
            if (!LanDiscovery.TryDecode(reader, LanDiscovery.ANSWER, out var version, out var port, out var name)) return;
            if (version != GameConstants.CONNECT_USING_SETTINGS) return;
            var address = from.Address.ToString();
            if (_found.Any(f => f.Address == address && f.Port == port)) return;
            _found.Add(new LanServer(address, port, name));
        }
        finally { reader.Recycle(); }
    }

    public void Dispose() => _net.Stop();
}
