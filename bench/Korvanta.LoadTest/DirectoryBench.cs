/*
 * Measures a room directory reached through a cluster client. Run registers three made-up servers,
 * keeps them alive with a heartbeat timer, and uploads the generated rooms in batches. It then
 * runs list and placement calls through the local Time helper, which returns sorted durations and
 * leaves the overall rate in lastRate for Figures to print. The order matters: registration comes
 * before heartbeats and rooms, and each Time result is printed before the next Time call
 * overwrites lastRate. The servers are unregistered at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Korvanta.RoomDirectory;
using Korvanta.Net.Protocol;

namespace Korvanta.LoadTest;

/// <summary>
/// How fast the room directory answers with many rooms: fills it with rooms of three registered stand-in servers
/// (under a game version of its own, so the lobby's players never see them) and times the room list a lobby
/// asks for, the whole list, and placements.
/// </summary>
static class DirectoryBench
{
    const string Version = "bench-directory";

    public static async Task<int> Run(string[] args, int roomCount)
    {
        // Returns the argument after the first match of name. A flag in last place has no value
        // and gives null, as does a missing one.
        string? Arg(string name)
        {
            for (int i = 0; i < args.Length - 1; i++)
                if (args[i] == name) return args[i + 1];
            return null;
        }
        var settings = new ClusterSettings
        {
            Redis = Arg("--redis"),
            GatewayPorts = (Arg("--gateways") ?? "30000").Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray(),
        };
        int calls = int.TryParse(Arg("--calls"), out int c) ? c : 2000;
        using var host = DirectoryHosting.BuildClient(settings);
        await host.StartAsync();
        var grain = RoomDirectoryGrain.Of(DirectoryHosting.ClientOf(host));

        // The token is new in each run and is passed again with heartbeats, room updates and the
        // final unregistering, so id and token must stay paired.
        var servers = Enumerable.Range(0, 3).Select(i => (Id: $"bench-server-{i}:{40000 + i}", Token: Guid.NewGuid().ToString("N"))).ToArray();
        for (int i = 0; i < servers.Length; i++)
        {
            var outcome = await grain.Register(new ServerRegistration(servers[i].Id, "127.0.0.1", 40000 + i, "bench", ProtocolLimits.PROTOCOL_VERSION,
                [Version], 100_000, 100_000), servers[i].Token);
            if (outcome != RegistrationOutcome.Registered) throw new InvalidOperationException($"registration: {outcome}");
        }
        // The first beat fires at once and then one every 500 ms, on pool threads beside the
        // benchmark. The calls are not awaited, so a slow answer does not hold up the next beat.
        using var beats = new Timer(_ =>
        {
            foreach (var s in servers) _ = grain.Heartbeat(s.Id, s.Token, new ServerLoad(0, roomCount / 3));
        }, null, 0, 500);

        // Rooms as the game names them: a small JSON record of title, creator, map and weather.
        var fill = Stopwatch.StartNew();
        for (int i = 0; i < servers.Length; i++)
        {
            // Rooms are dealt out by remainder: with three servers, room 4 goes to server 1. The
            // JSON name must keep this exact text, because the placement calls below build the
            // same string to hit existing rooms.
            var rooms = Enumerable.Range(0, roomCount).Where(r => r % servers.Length == i).Select(r => new LobbyRoom(Version,
                $"{{\"pn\":\"player{r}\",\"rn\":\"room {r}\",\"m\":\"Desert\",\"w\":\"Sun\"}}", r % 20, 20, true, true, r % 7 == 0, [])).ToArray();
            // Sends the rooms in slices of at most MAX_ROOMS_PER_UPDATE. The first argument of
            // RoomChanges is true for the first slice alone; later slices pass false.
            for (int from = 0; from < rooms.Length; from += DirectoryBook.MAX_ROOMS_PER_UPDATE)
                await grain.ApplyRooms(servers[i].Id, servers[i].Token,
                    new RoomChanges(from == 0, rooms[from..Math.Min(rooms.Length, from + DirectoryBook.MAX_ROOMS_PER_UPDATE)], []));
        }
        var counts = await grain.Counts();
        Console.WriteLine($"directory: {counts.Rooms} rooms on {counts.Servers} servers after {fill.Elapsed.TotalSeconds:F1} s");

        double lastRate = 0;
        // Makes 50 untimed calls first, so connection setup and JIT work stay out of the figures.
        // Then the parallel workers share n calls between them, each starting its next call when
        // its last one has returned.
        async Task<double[]> Time(int n, int parallel, Func<int, Task> call)
        {
            for (int i = 0; i < 50; i++) await call(i);
            var times = new double[n];
            // Starts at -1 because Interlocked.Increment returns the new value, so the first
            // worker gets index 0. Each index is handed out once, so no two workers write the same
            // slot of times.
            int next = -1;
            var wall = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, parallel).Select(async _ =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < n)
                {
                    long start = Stopwatch.GetTimestamp();
                    await call(i);
                    times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            }));
            lastRate = n / wall.Elapsed.TotalSeconds;
            Array.Sort(times);
            return times;
        }
        // Expects sorted times. For 2000 calls p50 is element 1000 and p99 element 1980; the last
        // element is the maximum.
        string Figures(double[] t) => string.Create(CultureInfo.InvariantCulture,
            $"p50_ms={t[(int)(t.Length * 0.50)]:F2} p99_ms={t[Math.Min(t.Length - 1, (int)(t.Length * 0.99))]:F2} max_ms={t[^1]:F2} calls_per_s={lastRate:F0}");

        var encoded = await Time(calls, 1, _ => grain.ListEncoded(Version, 0));
        Console.WriteLine($"room_list: rooms={roomCount} listed={ProtocolLimits.MAX_LISTED_ROOMS} as the lobby reads it (one encoded message) calls={calls} one caller {Figures(encoded)}");
        var encodedParallel = await Time(calls, 8, _ => grain.ListEncoded(Version, 0));
        Console.WriteLine($"room_list: rooms={roomCount} listed={ProtocolLimits.MAX_LISTED_ROOMS} as the lobby reads it (one encoded message) calls={calls} eight callers {Figures(encodedParallel)}");
        var lobbyPage = await Time(calls, 1, _ => grain.List(Version, 0, ProtocolLimits.MAX_LISTED_ROOMS));
        Console.WriteLine($"room_list: rooms={roomCount} listed={ProtocolLimits.MAX_LISTED_ROOMS} as records calls={calls} one caller {Figures(lobbyPage)}");
        var lobbyPageParallel = await Time(calls, 8, _ => grain.List(Version, 0, ProtocolLimits.MAX_LISTED_ROOMS));
        Console.WriteLine($"room_list: rooms={roomCount} listed={ProtocolLimits.MAX_LISTED_ROOMS} as records calls={calls} eight callers {Figures(lobbyPageParallel)}");
        // Fetches a single room just to obtain the current stamp, which the next measurement sends
        // back in place of 0.
        var page = await grain.List(Version, 0, 1);
        var current = await Time(calls, 1, _ => grain.List(Version, page.Stamp, ProtocolLimits.MAX_LISTED_ROOMS));
        Console.WriteLine($"room_list: rooms={roomCount} unchanged since the last read calls={calls} {Figures(current)}");
        // Whole-list calls are cut to a tenth, but not below 50: 2000 calls become 200.
        var whole = await Time(Math.Max(50, calls / 10), 1, _ => grain.List(Version, 0, int.MaxValue));
        Console.WriteLine($"room_list: rooms={roomCount} listed={roomCount} (whole list) calls={whole.Length} {Figures(whole)}");
        // The index wraps at roomCount, so each name asked for is one that was uploaded above.
        var place = await Time(calls, 8, i => grain.Place(Version, $"{{\"pn\":\"player{i % roomCount}\",\"rn\":\"room {i % roomCount}\",\"m\":\"Desert\",\"w\":\"Sun\"}}",
            JoinMode.JoinOrCreate, 20, "bench"));
        Console.WriteLine($"place: rooms={roomCount} calls={calls} eight callers {Figures(place)}");

        foreach (var s in servers) await grain.Unregister(s.Id, s.Token);
        await host.StopAsync();
        return 0;
    }
}
