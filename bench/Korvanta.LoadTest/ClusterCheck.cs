using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Korvanta.Lobby;
using Korvanta.Net;
using Korvanta.RoomDirectory;

namespace Korvanta.LoadTest;

/// <summary>
/// The room service behind a lobby, end to end on loopback: a redis-server, two directory silos, the lobby and
/// three room servers as their own processes. Players of the load generator join rooms through the lobby; then a
/// room server, a silo and Redis are killed in turn and the players, the lobby and the directory are checked.
/// Bounded in time; ends with "cluster-check: N passed, N failed".
/// </summary>
static class ClusterCheck
{
    const string Version = "1.1";

    public static async Task<int> Run(string[] args)
    {
        int rooms = 30, playersPerRoom = 10;
        int passed = 0, failed = 0;
        var total = Stopwatch.StartNew();
        void Check(bool ok, string what)
        {
            if (ok) passed++; else failed++;
            Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {what} ({total.Elapsed.TotalSeconds:F1} s)");
        }
        static bool WaitFor(Func<bool> condition, double seconds)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                try { if (condition()) return true; }
                catch (Exception) { /* the directory may be moving between silos */ }
                Thread.Sleep(100);
            }
            try { return condition(); } catch (Exception) { return false; }
        }

        int basePort = FreeBlock();
        int redisPort = basePort + 30;
        var cluster = new LocalCluster(AppContext.BaseDirectory, basePort, redisPort,
            line => Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"))
        {
            RoomServerArguments = ["--timeout-ms", "3000", "--send-threads", "2"],
        };
        // Stopped from outside (a CI time limit): take the cluster's processes down too.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
        if (!cluster.StartAll(roomServers: 3))
        {
            cluster.Dispose();
            Console.WriteLine("the cluster did not start");
            Console.WriteLine("cluster-check: 0 passed, 1 failed");
            return 1;
        }
        using var clientHost = DirectoryHosting.BuildClient(new ClusterSettings { Redis = $"127.0.0.1:{redisPort}" });
        await clientHost.StartAsync();
        var directory = RoomDirectoryGrain.Of(DirectoryHosting.ClientOf(clientHost));
        DirectoryCounts Counts()
        {
            var asked = directory.Counts();
            return asked.Wait(TimeSpan.FromSeconds(5)) ? asked.Result : throw new TimeoutException("the directory did not answer");
        }

        var run = new LoadRun("127.0.0.1", basePort, rooms, playersPerRoom, objects: 2, rate: 20, threadCount: 4, clientTimeoutMs: 3000);
        try
        {
            // 1. Players join through the lobby and land on every room server.
            run.Start();
            bool ready = WaitFor(() => run.AllReady, 60);
            Check(ready, $"{run.ReadyCount}/{run.Bots} players in their rooms with every other player's objects");
            var servers = run.Servers;
            Check(servers.Length == 3, $"players landed on {servers.Length} room servers: {string.Join(", ", servers)}");
            var joins = run.JoinTimes;
            if (joins.Length > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"join_to_in_room: players={joins.Length} p50_ms={joins[joins.Length / 2]:F1} p99_ms={joins[(int)(joins.Length * 0.99)]:F1}"));
            Check(WaitFor(() => Counts() is { Servers: 3, Rooms: 30, Players: 300 }, 10), $"directory holds 3 servers, 30 rooms, 300 players: {Show(Counts())}");

            // 2. A room server dies mid-game: its players see the room end, the others play on, the directory forgets it.
            string doomed = servers.Length > 0 ? servers[0] : "";
            int doomedPort = int.Parse(doomed[(doomed.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
            var onDoomed = run.AllBots.Where(b => b.Server == doomed).ToList();
            var others = run.AllBots.Where(b => b.Server != doomed).ToList();
            cluster.Kill($"room-server-{doomedPort - basePort - 1}");
            Check(WaitFor(() => onDoomed.All(b => b.Disconnected), 10), $"all {onDoomed.Count} players of the killed server were told their room ended");
            Check(WaitFor(() => !Counts().RoomsPerServer.ContainsKey(doomed), 8), $"directory dropped the killed server and its rooms: {Show(Counts())}");
            long before = others.Sum(b => b.Received);
            run.BeginMeasure();
            Thread.Sleep(2000);
            run.EndMeasure();
            Check(others.All(b => !b.Disconnected) && others.Sum(b => b.Received) > before, $"the other {others.Count} players play on");

            // One of them comes back through the lobby and plays again, on a server that is alive.
            string lostRoom = onDoomed.Count > 0 ? onDoomed[0].RoomName : "load-room-0";
            var back = new Rejoiner(basePort, lostRoom);
            Check(back.Run(15), $"a player of the killed server rejoined \"{lostRoom}\" through the lobby on {back.Server}");

            // 3. The silo holding the directory dies: the other serves the list within seconds, room servers register again.
            int directoryPid = await directory.HostProcessId();
            string? siloName = cluster.NameOfProcess(directoryPid);
            Check(siloName != null, $"the directory runs in {siloName ?? "an unknown process"}");
            if (siloName != null) cluster.Kill(siloName);
            var sinceKill = Stopwatch.StartNew();
            int expectedRooms = others.Select(b => b.RoomName).Distinct().Count() + (others.Any(b => b.RoomName == lostRoom) ? 0 : 1);
            bool answered = WaitFor(() => directory.List(Version, 0, 500).Wait(TimeSpan.FromSeconds(2)), 30);
            double firstAnswer = sinceKill.Elapsed.TotalSeconds;
            bool complete = WaitFor(() => Counts() is { Servers: 2 } c && c.Rooms == expectedRooms, 20);
            Check(answered && complete, string.Create(CultureInfo.InvariantCulture,
                $"room list answered {firstAnswer:F1} s after the silo was killed and was complete again after {sinceKill.Elapsed.TotalSeconds:F1} s: {Show(Counts())}"));
            // The lobby keeps its last lists while a directory call times out, so it may catch up a few seconds later.
            var lobbyView = new Rejoiner(basePort, null) { ExpectedRooms = expectedRooms };
            Check(lobbyView.Run(15) && lobbyView.ListedRooms == expectedRooms, $"a new player sees {lobbyView.ListedRooms} rooms in the lobby");
            Check(others.All(b => !b.Disconnected), "players on the surviving servers were not disturbed");

            // 4. Redis restarts: the cluster carries on and a new room can still be placed.
            cluster.Kill("redis");
            Thread.Sleep(1500);
            Check(cluster.StartRedis(), "redis-server restarted");
            // Past a membership refresh and the silos' next liveness write through the restarted Redis.
            Thread.Sleep(6000);
            var afterRedis = new Rejoiner(basePort, "after-redis-restart");
            Check(afterRedis.Run(20), $"after the Redis restart a new room was created on {afterRedis.Server}");
            Check(WaitFor(() => Counts() is { Servers: 2 } c && c.Rooms == expectedRooms + 1, 15), $"directory counts after everything: {Show(Counts())}");
            Check(others.All(b => !b.Disconnected), "players on the surviving servers were still not disturbed");
            // Room by room, the directory's player counts are what the players themselves see.
            var expected = others.GroupBy(b => b.RoomName).ToDictionary(g => g.Key, g => g.Count());
            expected[lostRoom] = expected.GetValueOrDefault(lostRoom) + 1;
            expected["after-redis-restart"] = 1;
            var listed = (await directory.List(Version, 0, 500)).Rooms ?? [];
            var wrong = expected.Where(e => listed.FirstOrDefault(r => r.Name == e.Key)?.PlayerCount != e.Value)
                .Select(e => $"{e.Key}: {e.Value} players, listed {listed.FirstOrDefault(r => r.Name == e.Key)?.PlayerCount.ToString() ?? "nowhere"}").ToList();
            Check(wrong.Count == 0 && listed.Length == expected.Count,
                $"each of the {expected.Count} rooms is listed with its players" + (wrong.Count > 0 ? ": " + string.Join("; ", wrong) : ""));
            back.Dispose();
            lobbyView.Dispose();
            afterRedis.Dispose();
        }
        finally
        {
            run.Stop();
            try { await clientHost.StopAsync(new CancellationTokenSource(3000).Token); } catch (Exception) { /* the cluster goes next */ }
            // The processes go before the summary, so it is the last thing printed.
            cluster.Dispose();
        }
        Console.WriteLine($"cluster check took {total.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine($"cluster-check: {passed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    static string Show(DirectoryCounts c) =>
        $"servers={c.Servers} rooms={c.Rooms} players={c.Players} per server [{string.Join(", ", c.RoomsPerServer.OrderBy(p => p.Key).Select(p => $"{p.Key}: {p.Value} rooms, {c.PlayersPerServer.GetValueOrDefault(p.Key)} players"))}]";

    /// <summary>A block of loopback ports (UDP and TCP) that nothing uses now.</summary>
    static int FreeBlock()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            int start = Random.Shared.Next(20000, 40000);
            try
            {
                var held = new List<IDisposable>();
                for (int p = start; p <= start + 31; p++)
                {
                    var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, p));
                    var tcp = new TcpListener(IPAddress.Loopback, p);
                    tcp.Start();
                    held.Add(udp);
                    held.Add(new Disposer(tcp.Stop));
                }
                foreach (var h in held) h.Dispose();
                return start;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException("no free block of loopback ports");
    }

    sealed class Disposer(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    /// <summary>One player driven step by step: to the lobby, optionally into a room; what the lobby listed.</summary>
    sealed class Rejoiner : IRoomCallbacks, IDisposable
    {
        readonly RoomClient client;
        readonly string? room;
        public int ListedRooms = -1;
        /// <summary>Without a room to join: how many rooms the lobby should come to list (negative: take the first list).</summary>
        public int ExpectedRooms { get; init; } = -1;
        public string Server => client.ServerAddress;

        public Rejoiner(int lobbyPort, string? room)
        {
            this.room = room;
            // Its own network thread keeps the connection (and so its room) alive while the check goes on.
            client = new RoomClient(new RoomClientSettings { Host = "127.0.0.1", Port = lobbyPort, UseNetworkThread = true, DisconnectTimeoutMs = 3000, Log = _ => { } })
            {
                NickName = "rejoiner",
            };
            client.AddCallbackTarget(this);
        }

        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => ListedRooms = rooms.Count;

        public bool Run(double seconds)
        {
            var watch = Stopwatch.StartNew();
            bool asked = false;
            double lastAsk = -1;
            client.Connect(Version);
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                client.Service();
                if (client.State == ClientState.Disconnected)
                {
                    // The lobby may be between directory silos: try again.
                    Thread.Sleep(500);
                    asked = false;
                    client.Connect(Version);
                }
                if (room == null && client.State == ClientState.ConnectedToMaster && ListedRooms >= 0 && (ExpectedRooms < 0 || ListedRooms == ExpectedRooms))
                {
                    // Let a list push or two arrive after the first.
                    for (int i = 0; i < 100; i++) { client.Service(); Thread.Sleep(5); }
                    return true;
                }
                if (room != null && !asked && client.State == ClientState.ConnectedToMaster && watch.Elapsed.TotalSeconds - lastAsk > 0.3)
                {
                    lastAsk = watch.Elapsed.TotalSeconds;
                    asked = client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 10 });
                }
                if (room != null && asked && client.State == ClientState.ConnectedToMaster) asked = false; // refused: ask again
                if (room != null && client.InRoom) return true;
                Thread.Sleep(2);
            }
            return false;
        }

        public void Dispose() => client.Dispose();
    }
}
