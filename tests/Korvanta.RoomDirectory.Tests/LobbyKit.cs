/*
 * Runs a whole directory, lobby, room server and client stack in one process for the tests.
 * DirectorySilo is shared by a test class, while each LobbySetup starts its own room servers and
 * then a lobby that reads the same directory, kept apart by a random game version. Clients made
 * through a setup report to a Seen recorder and are serviced inside WaitUntil, so tests wait
 * through it rather than sleeping.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korvanta.Lobby;
using Korvanta.Net;
using Korvanta.Net.Protocol;
using Korvanta.RoomServer;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Korvanta.RoomDirectory.Tests;

/// <summary>One directory silo on loopback for the whole test class (localhost clustering, free ports).</summary>
public sealed class DirectorySilo : IDisposable
{
    readonly IHost silo;

    public DirectorySilo()
    {
        // Binding to port 0 makes the system choose a port, which is read and then released. The
        // result is a number and not a reservation, so it is asked for just before use.
        int FreeTcpPort()
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int port = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return port;
        }
        int siloPort = FreeTcpPort();
        // The silo's own port is also given as the primary's, which makes it the primary of a
        // cluster of one.
        silo = DirectoryHosting.BuildSilo(new ClusterSettings { SiloPort = siloPort, PrimarySiloPort = siloPort, GatewayPort = FreeTcpPort() },
            logging => logging.SetMinimumLevel(LogLevel.None));
        silo.Start();
        Grains = silo.Services.GetRequiredService<IGrainFactory>();
    }

    public IGrainFactory Grains { get; }
    public IRoomDirectoryGrain Directory => RoomDirectoryGrain.Of(Grains);

    public void Dispose() => silo.StopAsync(TimeSpan.FromSeconds(5)).Wait();
}

/// <summary>Records the callbacks the game would see.</summary>
sealed class Seen : IRoomCallbacks
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Shared by failed creates and failed joins, with the latest overwriting the earlier; Events
    /// tells which kind it was.
    /// </summary>
    public (JoinFailureCode Code, string Message)? JoinFailure;
    /// <summary>
    /// Null until the first list arrives, which differs from an empty list. List updates are not
    /// added to Events.
    /// </summary>
    public IReadOnlyList<RoomInfo>? LastList;
    public DisconnectCause? Disconnect;
    public int PlayersEntered;

    public void OnConnectedToMaster() => Events.Add("connected");
    public void OnDisconnected(DisconnectCause cause) { Events.Add("disconnected"); Disconnect = cause; }
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => LastList = rooms;
    public void OnCreatedRoom() => Events.Add("created");
    public void OnCreateRoomFailed(JoinFailureCode code, string message) { Events.Add("create-failed"); JoinFailure = (code, message); }
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnJoinRoomFailed(JoinFailureCode code, string message) { Events.Add("join-failed"); JoinFailure = (code, message); }
    public void OnLeftRoom() => Events.Add("left");
    public void OnPlayerEnteredRoom(Player player) => PlayersEntered++;
}

/// <summary>A lobby and room servers registered with the shared silo, all serving a game version of the test's own.</summary>
sealed class LobbySetup : IDisposable
{
    /// <summary>
    /// A "t" and eight hex digits, such as "t3f9a01bc". Setups share one silo, so this is what
    /// tells their servers apart.
    /// </summary>
    public readonly string Version = "t" + Guid.NewGuid().ToString("N")[..8];
    public readonly LobbyFront Lobby;
    public readonly List<RoomServerHost> Servers = new();
    readonly DirectorySilo silo;
    readonly List<(RoomClient Client, Seen Seen)> clients = new();

    public LobbySetup(DirectorySilo silo, int servers)
    {
        // Assigned before AddServer, whose publisher reads this field through a lambda once the
        // server runs.
        this.silo = silo;
        for (int i = 0; i < servers; i++) AddServer();
        Lobby = new LobbyFront(new LobbyFrontOptions { Port = 0, BindAddress = "127.0.0.1", Log = _ => { }, ListRefreshMs = 100 }, () => silo.Directory);
        Assert.True(Lobby.Start());
        // Clients can connect as soon as the constructor returns, because it waits until the lobby
        // has learned of this version from the directory.
        Assert.True(WaitUntil(() => Lobby.ServedVersions.Contains(Version)), "room servers did not register");
    }

    /// <summary>
    /// Returns once the server has started, without waiting for the directory or lobby to notice
    /// it; a test adding one later must wait for that itself.
    /// </summary>
    public RoomServerHost AddServer(int maxClients = 100)
    {
        var server = new RoomServerHost(new RoomServerOptions
        {
            Port = 0,
            BindAddress = "127.0.0.1",
            AcceptedVersions = [Version],
            SendThreads = 1,
            MaxClients = maxClients,
            Log = _ => { },
            Directory = new DirectoryPublisher(() => silo.Directory, "127.0.0.1", "local", _ => { }),
        });
        Assert.True(server.Start());
        Servers.Add(server);
        return server;
    }

    public (RoomClient Client, Seen Seen) Client(string nickname)
    {
        var client = new RoomClient(new RoomClientSettings { Host = "127.0.0.1", Port = Lobby.Port, DisconnectTimeoutMs = 2000, Log = _ => { } })
        {
            NickName = nickname,
        };
        var seen = new Seen();
        client.AddCallbackTarget(seen);
        // Being in this list is what gets a client serviced by WaitUntil and disposed with the
        // setup.
        clients.Add((client, seen));
        return (client, seen);
    }

    public (RoomClient Client, Seen Seen) InLobby(string nickname)
    {
        var c = Client(nickname);
        Assert.True(c.Client.Connect(Version));
        Assert.True(WaitUntil(() => c.Client.State == ClientState.ConnectedToMaster), $"{nickname} did not reach the lobby: {c.Client.State} {c.Client.LastDisconnectCause} {c.Client.LastDisconnectMessage}");
        return c;
    }

    public (RoomClient Client, Seen Seen) InRoom(string nickname, string room, int maxPlayers = 10)
    {
        var c = InLobby(nickname);
        Assert.True(c.Client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = maxPlayers }));
        Assert.True(WaitUntil(() => c.Client.InRoom), $"{nickname} did not get into {room}");
        return c;
    }

    public DirectoryCounts Counts() => silo.Directory.Counts().Result;

    /// <summary>
    /// The key must match the address AddServer hands to the publisher plus the actual port. A
    /// server missing from the counts reads as 0 rooms.
    /// </summary>
    public int RoomsOf(RoomServerHost server) => Counts().RoomsPerServer.GetValueOrDefault($"127.0.0.1:{server.Port}");

    /// <summary>
    /// Services every client before each check, about every 5 ms, so several clients progress
    /// together on the test's thread. The copy lets a callback add a client during the loop, and
    /// the final check catches a condition met during the last sleep.
    /// </summary>
    public bool WaitUntil(Func<bool> condition, double seconds = 8)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            foreach (var (client, _) in clients.ToArray()) client.Service();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>
    /// Clients go first, then the lobby, then the servers. The silo is left running because the
    /// class fixture owns it.
    /// </summary>
    public void Dispose()
    {
        foreach (var (client, _) in clients) client.Dispose();
        Lobby.Dispose();
        foreach (var s in Servers) s.Dispose();
    }
}
