/*
 * Replays genuine connection requests as raw UDP datagrams against a lobby on loopback, checking
 * that real clients still get through and that an unfinished handshake draws no oversized reply.
 * Request captures the bytes by letting a LiteNetLib client connect to a plain socket, and the
 * tests send them from sockets that never continue the handshake. Each test builds its own
 * LobbySetup over the shared silo, and the clients advance while its WaitUntil runs.
 */
using System.Net;
using System.Net.Sockets;
using Korvanta.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Korvanta.RoomDirectory.Tests;

/// <summary>The lobby is reachable by anyone too: strangers' connection requests cannot cost players theirs.</summary>
public class LobbyHardeningTests(DirectorySilo silo) : IClassFixture<DirectorySilo>
{
    /// <summary>A connection request as the network library sends it, with no hello in it.</summary>
    static byte[] EmptyHelloRequest() => Request(new NetDataWriter());

    /// <summary>A connection request as the network library sends it, carrying <paramref name="hello"/>.</summary>
    static byte[] Request(NetDataWriter hello)
    {
        // Must be bound before Connect, because the client is aimed at the port the system picks
        // here. It never replies, so one captured datagram is all the exchange there is.
        using var catcher = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        catcher.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        catcher.ReceiveTimeout = 3000;
        var client = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
        try
        {
            client.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            client.Connect(new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)catcher.LocalEndPoint!).Port), hello);
            client.TriggerUpdate();
            var buffer = new byte[2048];
            // Only the received bytes are copied out of the 2048-byte buffer, so the array's
            // length is the true request size that the reply-size test compares against.
            return buffer.AsSpan(0, catcher.Receive(buffer)).ToArray();
        }
        finally { client.Stop(false); }
    }

    [Fact]
    public void Connection_requests_with_an_empty_hello_lose_none_of_the_players_connecting_beside_them()
    {
        using var setup = new LobbySetup(silo, servers: 1);
        byte[] empty = EmptyHelloRequest();
        // ToList opens the 30 sockets once; without it each foreach would run the Select again and
        // open new ones.
        var raw = Enumerable.Range(0, 30).Select(_ =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
            return s;
        }).ToList();
        var lobby = new IPEndPoint(IPAddress.Loopback, setup.Lobby.Port);
        try
        {
            var players = Enumerable.Range(0, 5).Select(i => setup.InLobby("p" + i)).ToList();
            // each join request travels among empty hellos; every one must be answered
            for (int i = 0; i < players.Count; i++)
            {
                // With 30 datagrams before and 30 after each of the five joins, 300 are sent in
                // all. Each player asks for a different room, since one room of four could not
                // hold all five.
                foreach (var s in raw) s.SendTo(empty, lobby);
                Assert.True(players[i].Client.JoinOrCreateRoom("race-" + i, new RoomOptions { MaxPlayers = 4 }));
                foreach (var s in raw) s.SendTo(empty, lobby);
            }
            Assert.True(setup.WaitUntil(() => players.All(p => p.Client.InRoom)), "a join request was lost");
            var late = setup.Client("late");
            foreach (var s in raw) s.SendTo(empty, lobby);
            Assert.True(late.Client.Connect(setup.Version));
            // Two seconds instead of the default eight, so a connect that succeeds only after long
            // delay also fails.
            Assert.True(setup.WaitUntil(() => late.Client.State == ClientState.ConnectedToMaster, 2), "the late player's connect was lost");
        }
        finally { foreach (var s in raw) s.Dispose(); }
    }

    [Fact]
    public void Before_a_client_proves_its_address_the_lobby_sends_nothing_larger_than_its_request()
    {
        using var setup = new LobbySetup(silo, servers: 1);
        // Each name has 37 characters, so six of them make 222 characters of names alone, enough
        // for a room list to stand out in size.
        for (int i = 0; i < 6; i++) setup.InRoom("host" + i, $"room-with-a-long-enough-name-number-{i}", maxPlayers: 4);
        var (_, seen) = setup.InLobby("looker");
        Assert.True(setup.WaitUntil(() => seen.LastList?.Count == 6), "the rooms are not listed");

        // a request with a forged sender: whoever owns that address receives what the lobby sends back
        var hello = new NetDataWriter();
        Korvanta.Net.Protocol.Codec.WriteConnectRequest(hello, setup.Version, "forged", Convert.ToHexString(Guid.NewGuid().ToByteArray()));
        byte[] request = Request(hello);
        using var victim = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        victim.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.3"), 0));
        victim.ReceiveTimeout = 200;
        victim.SendTo(request, new IPEndPoint(IPAddress.Loopback, setup.Lobby.Port));
        int largest = 0, total = 0;
        var buffer = new byte[65536];
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Listens for the full four seconds instead of stopping at the first reply, so later
        // datagrams are measured too. The 200 ms receive timeout lets the loop recheck the clock.
        while (watch.Elapsed.TotalSeconds < 4)
        {
            try { int n = victim.Receive(buffer); largest = Math.Max(largest, n); total += n; }
            catch (SocketException) { }
        }
        // Without this check a silent lobby would pass the size test, since largest would still be
        // 0.
        Assert.True(total > 0, "the lobby never answered");
        Assert.True(largest <= request.Length, $"largest datagram {largest} bytes for a request of {request.Length}");
        Assert.Equal(1, setup.Lobby.HelloTimeouts);
    }
}
