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
    static byte[] EmptyHelloRequest()
    {
        using var catcher = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        catcher.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        catcher.ReceiveTimeout = 3000;
        var client = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
        try
        {
            client.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            client.Connect(new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)catcher.LocalEndPoint!).Port), new NetDataWriter());
            client.TriggerUpdate();
            var buffer = new byte[2048];
            return buffer.AsSpan(0, catcher.Receive(buffer)).ToArray();
        }
        finally { client.Stop(false); }
    }

    [Fact]
    public void Connection_requests_with_an_empty_hello_lose_none_of_the_players_connecting_beside_them()
    {
        using var setup = new LobbySetup(silo, servers: 1);
        byte[] empty = EmptyHelloRequest();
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
                foreach (var s in raw) s.SendTo(empty, lobby);
                Assert.True(players[i].Client.JoinOrCreateRoom("race-" + i, new RoomOptions { MaxPlayers = 4 }));
                foreach (var s in raw) s.SendTo(empty, lobby);
            }
            Assert.True(setup.WaitUntil(() => players.All(p => p.Client.InRoom)), "a join request was lost");
            var late = setup.Client("late");
            foreach (var s in raw) s.SendTo(empty, lobby);
            Assert.True(late.Client.Connect(setup.Version));
            Assert.True(setup.WaitUntil(() => late.Client.State == ClientState.ConnectedToMaster, 2), "the late player's connect was lost");
        }
        finally { foreach (var s in raw) s.Dispose(); }
    }
}
