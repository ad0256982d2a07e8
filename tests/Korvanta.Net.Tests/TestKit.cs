/*
 * Starts a room server on a free loopback port and gives a test clients whose callbacks are
 * recorded. Loopback owns the server and the clients it makes, and each TestClient ties a
 * RoomClient to a Recorder that the test reads afterwards. The clients are serviced on the test's
 * own thread inside WaitUntil, and Pump is the same loop with a condition that does not come true.
 * Connected and InRoom build on NewClient and assert as they go, so a failed setup ends the test
 * at that step.
 */
using System.Diagnostics;
using Korvanta.Net;
using Korvanta.Net.Protocol;
using Korvanta.RoomServer;

namespace Korvanta.Net.Tests;

/// <summary>Records every callback a client receives.</summary>
sealed class Recorder : IRoomCallbacks
{
    /// <summary>
    /// Callback names in order of arrival, for tests that check a sequence. Room lists, objects,
    /// calls, refusals, level loads and players coming or going are kept in their own members and
    /// add nothing here.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<IReadOnlyList<RoomInfo>> RoomLists = new();
    public readonly List<NetworkObject> Instantiated = new();
    public readonly List<NetworkObject> DestroyedObjects = new();
    public readonly List<RpcMessage> Rpcs = new();
    public readonly List<Player> Entered = new();
    public readonly List<Player> Left = new();
    public readonly List<OperationRefusal> Refusals = new();
    /// <summary>
    /// Null until a join fails, then the latest failure. Nothing here clears it, so a test that
    /// waits for a second failure must set it back to null first.
    /// </summary>
    public (JoinFailureCode Code, string Message)? JoinFailure;
    public (JoinFailureCode Code, string Message)? CreateFailure;
    public DisconnectCause? Disconnect;
    /// <summary>
    /// Null both before a switch and after one that leaves no master. Has("master") tells the two
    /// apart.
    /// </summary>
    public Player? NewMaster;
    public string? LevelToLoad;

    public bool Has(string e) => Events.Contains(e);

    public void OnConnectedToMaster() => Events.Add("connected");
    public void OnDisconnected(DisconnectCause cause) { Events.Add("disconnected"); Disconnect = cause; }
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => RoomLists.Add(rooms);
    public void OnCreatedRoom() => Events.Add("created");
    public void OnCreateRoomFailed(JoinFailureCode code, string message) { Events.Add("create-failed"); CreateFailure = (code, message); }
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnJoinRoomFailed(JoinFailureCode code, string message) { Events.Add("join-failed"); JoinFailure = (code, message); }
    public void OnLeftRoom() => Events.Add("left");
    public void OnPlayerEnteredRoom(Player player) => Entered.Add(player);
    public void OnPlayerLeftRoom(Player player) => Left.Add(player);
    public void OnMasterClientSwitched(Player? newMaster) { Events.Add("master"); NewMaster = newMaster; }
    public void OnNetworkObjectInstantiated(NetworkObject networkObject) => Instantiated.Add(networkObject);
    public void OnNetworkObjectDestroyed(NetworkObject networkObject) => DestroyedObjects.Add(networkObject);
    public void OnRpcReceived(RpcMessage rpc) => Rpcs.Add(rpc);
    public void OnOperationRefused(OperationRefusal refusal) => Refusals.Add(refusal);
    public void OnLoadLevel(string levelName) => LevelToLoad = levelName;
}

/// <summary>
/// The variable is read once, when the type is first used, so it has to be set before the test run
/// starts. A value other than "1" keeps the log silent.
/// </summary>
static class TestLog
{
    /// <summary>Set KORVANTA_NET_TEST_LOG=1 to see client and server logs while debugging a test.</summary>
    public static readonly Action<string> Sink = Environment.GetEnvironmentVariable("KORVANTA_NET_TEST_LOG") == "1"
        ? line => Console.WriteLine(line)
        : _ => { };
}

sealed class TestClient : IDisposable
{
    public readonly RoomClient Client;
    public readonly Recorder Calls = new();

    public TestClient(int port, string nickname, int timeoutMs = 5000)
    {
        Client = new RoomClient(new RoomClientSettings { Host = "127.0.0.1", Port = port, DisconnectTimeoutMs = timeoutMs, Log = TestLog.Sink })
        {
            NickName = nickname,
        };
        // Attached before the caller can connect, so the first callback is recorded too.
        Client.AddCallbackTarget(Calls);
    }

    public void Dispose() => Client.Dispose();
}

/// <summary>A server on a free loopback port and the clients of one test.</summary>
sealed class Loopback : IDisposable
{
    /// <summary>
    /// The clients offer this version and the server's list holds it as its one entry, so the two
    /// agree unless configure changes the list.
    /// </summary>
    public const string Version = "1.1";
    public readonly RoomServerHost Server;
    readonly List<TestClient> clients = new();

    /// <summary>Every line the server logged.</summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<string> ServerLog = new();

    public Loopback(int serverTimeoutMs = 5000, int maxMessagesPerSecond = ProtocolLimits.MAX_MESSAGES_PER_SECOND, bool batchedSends = true,
        Action<RoomServerOptions>? configure = null)
    {
        // Port 0 lets the system choose a free port, so servers of different tests do not collide.
        // The chosen one is read through Port after the start.
        var options = new RoomServerOptions
        {
            Port = 0,
            BindAddress = "127.0.0.1",
            AcceptedVersions = [Version],
            DisconnectTimeoutMs = serverTimeoutMs,
            MaxMessagesPerSecond = maxMessagesPerSecond,
            BatchedSends = batchedSends,
            Log = line => { ServerLog.Enqueue(line); TestLog.Sink(line); },
        };
        // Runs last, so a test's choice wins over the defaults and over the constructor's other
        // arguments. Replacing Log here would leave ServerLog empty.
        configure?.Invoke(options);
        Server = new RoomServerHost(options);
        Assert.True(Server.Start());
    }

    public int Port => Server.Port;

    /// <summary>
    /// Returns a client that is not connected yet. Keeping it in the list is what gets it serviced
    /// by WaitUntil and released by Dispose.
    /// </summary>
    public TestClient NewClient(string nickname, int timeoutMs = 5000)
    {
        var c = new TestClient(Port, nickname, timeoutMs);
        clients.Add(c);
        return c;
    }

    /// <summary>A client connected and ready in the lobby.</summary>
    public TestClient Connected(string nickname)
    {
        var c = NewClient(nickname);
        // True means that the attempt has begun. Reaching the lobby takes servicing, hence the
        // wait that follows.
        Assert.True(c.Client.Connect(Version));
        // a busy machine (CI beside other builds) can take more than a few seconds to schedule a handshake
        Assert.True(WaitUntil(() => c.Client.State == ClientState.ConnectedToMaster, 15), $"{nickname} did not connect");
        return c;
    }

    /// <summary>A client in the named room.</summary>
    public TestClient InRoom(string nickname, string room, RoomOptions? options = null, string? password = null)
    {
        var c = Connected(nickname);
        Assert.True(c.Client.JoinOrCreateRoom(room, options ?? new RoomOptions { MaxPlayers = 20 }, password));
        Assert.True(WaitUntil(() => c.Client.InRoom, 15), $"{nickname} did not get into {room}");
        return c;
    }

    /// <summary>Services every client until the condition holds; bounded in time and in rounds.</summary>
    public bool WaitUntil(Func<bool> condition, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        // With 2 ms of sleep a round, 20,000 rounds take 40 seconds or more, so for the shorter
        // waits the clock ends the loop first.
        for (int round = 0; round < 20_000 && watch.Elapsed.TotalSeconds < seconds; round++)
        {
            // Clients are serviced before the condition is read, since it mostly depends on their
            // callbacks. The copy lets a client be added during the loop without breaking the
            // enumeration.
            foreach (var c in clients.ToArray()) c.Client.Service();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        // A last look after time has run out, as the state may have changed during the final
        // sleep. With 0 seconds the loop is skipped and this is the only check.
        return condition();
    }

    /// <summary>Services every client for a while (to show that something does NOT arrive).</summary>
    public void Pump(double seconds) => WaitUntil(() => false, seconds);

    public void Dispose()
    {
        // The clients go first, while the server is still running.
        foreach (var c in clients) c.Dispose();
        Server.Dispose();
    }
}
