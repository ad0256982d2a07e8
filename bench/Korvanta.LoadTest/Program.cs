/*
 * Reads the command line and picks a mode: cluster check, directory benchmark, fuzzing alone, or
 * the load run. The load run uses a given server or lobby, or starts a local server, then lets
 * LoadRun fill the rooms and waits for the players. After a warmup it takes CPU and drop readings
 * around the measured period, collects the results and prints them, per server too when a lobby is
 * used. The exit code of a load run tells whether all players took part and all reliable calls
 * arrived. The finally block stops the bots before a server started here.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Korvanta.LoadTest;
using Korvanta.Net;
using Korvanta.Net.Protocol;

// Load generator for the room server: rooms full of players, each streaming a car and a character,
// plus a reliable remote call per player per second. Ends with one summary line.

static string? Arg(string[] args, string name)
{
    // Stops one short of the end, so a flag in last place counts as missing.
    for (int i = 0; i < args.Length - 1; i++)
        if (args[i] == name) return args[i + 1];
    return null;
}

// A missing value and one that is not a whole number both give the fallback, without a message.
static int IntArg(string[] args, string name, int fallback) =>
    int.TryParse(Arg(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

int rooms = IntArg(args, "--rooms", 50);
int playersPerRoom = IntArg(args, "--players-per-room", 20);
int seconds = IntArg(args, "--seconds", 15);
int objectsPerPlayer = IntArg(args, "--objects", 2);
int rate = IntArg(args, "--rate", 40);
// Defaults to half the processors, between 2 and 12, which leaves room for a server on the same
// machine: 16 processors give 8 threads.
int threads = IntArg(args, "--threads", Math.Clamp(Environment.ProcessorCount / 2, 2, 12));
int warmup = IntArg(args, "--warmup", 3);
string? serverArg = Arg(args, "--server");
int serverPid = IntArg(args, "--server-pid", 0);
string? lobbyArg = Arg(args, "--lobby");
int directoryRooms = IntArg(args, "--directory-rooms", 0);
// Fuzzing beside the load: datagrams per second of random and protocol-shaped junk from 127.0.0.2, and seat
// holders from 127.0.0.3 (loopback servers only).
int fuzzRate = IntArg(args, "--fuzz", 0);
int fuzzSeatHolders = IntArg(args, "--fuzz-seat-holders", 40);

// The special modes return before any server is started, so they need no cleanup from the finally
// block below.
if (args.Contains("--cluster-check"))
    return await ClusterCheck.Run(args);
if (directoryRooms > 0)
    return await DirectoryBench.Run(args, directoryRooms);
// Only the fuzzer, at a server started elsewhere (to put beside another load run, or at an older server).
if (Arg(args, "--fuzz-only") is { } fuzzOnly && serverArg != null && fuzzRate > 0)
{
    // Splits at the last colon. This mode needs an explicit port; text without a colon makes the
    // slice throw.
    int colon = serverArg.LastIndexOf(':');
    var target = new System.Net.IPEndPoint(System.Net.Dns.GetHostAddresses(serverArg[..colon])[0], int.Parse(serverArg[(colon + 1)..], CultureInfo.InvariantCulture));
    // The value of --fuzz-only is the duration in seconds, and fractions are allowed.
    double fuzzSeconds = double.Parse(fuzzOnly, CultureInfo.InvariantCulture);
    var report = new DatagramFuzzer(new FuzzSettings
    {
        Target = target, Seconds = fuzzSeconds, DatagramsPerSecond = fuzzRate,
        MaxDatagrams = (int)Math.Min(int.MaxValue, fuzzRate * fuzzSeconds), SeatHolders = fuzzSeatHolders, Seed = Environment.TickCount,
        Protocol = (ushort)IntArg(args, "--fuzz-protocol", ProtocolLimits.PROTOCOL_VERSION),
    }).Run();
    Console.WriteLine(report.ToString());
    return 0;
}
// A lobby takes the place of --server when both are given.
if (lobbyArg != null)
    serverArg = lobbyArg;

Process? ownServer = null;
string host;
int port;
if (serverArg == null)
{
    // No server given: start one for the run.
    (ownServer, port) = ServerProcess.StartLocal(playersPerRoom * rooms);
    host = "127.0.0.1";
    serverPid = ownServer.Id;
}
else
{
    // Without a usable port the default is 5055: "myhost" becomes myhost:5055.
    int colon = serverArg.LastIndexOf(':');
    host = colon > 0 ? serverArg[..colon] : serverArg;
    port = colon > 0 && int.TryParse(serverArg[(colon + 1)..], out int p) ? p : 5055;
    // Looks up the process behind the port so its CPU time can be read. Behind a lobby this is
    // skipped, as the room servers are looked up one by one later.
    if (serverPid == 0 && lobbyArg == null) serverPid = ServerProcess.FindLocalUdpOwner(port);
}
Console.WriteLine($"load: {rooms} rooms x {playersPerRoom} players x {objectsPerPlayer} objects at {rate}/s for {seconds} s " +
                  $"against {host}:{port} (server pid {(serverPid > 0 ? serverPid : "unknown")}), {threads} client threads");

var run = new LoadRun(host, port, rooms, playersPerRoom, objectsPerPlayer, rate, threads);
Task<FuzzReport>? fuzz = null;
using var stopFuzz = new CancellationTokenSource();
try
{
    if (fuzzRate > 0)
    {
        var target = new System.Net.IPEndPoint(System.Net.Dns.GetHostAddresses(host)[0], port);
        // Covers the longest setup wait of 60 s, the warmup, the measurement and 2 s after it: 80
        // s with the defaults. It is normally cancelled earlier.
        double fuzzSeconds = 60 + warmup + seconds + 2;
        var fuzzer = new DatagramFuzzer(new FuzzSettings
        {
            Target = target, Seconds = fuzzSeconds, DatagramsPerSecond = fuzzRate,
            MaxDatagrams = (int)Math.Min(int.MaxValue, fuzzRate * fuzzSeconds), SeatHolders = fuzzSeatHolders, Seed = Environment.TickCount,
        });
        // Runs on a pool thread, because this thread goes on to start the bots and sleep through
        // the measurement.
        fuzz = Task.Run(() => fuzzer.Run(stopFuzz.Token));
        Console.WriteLine($"fuzzing beside the load: {fuzzRate} datagrams/s from 127.0.0.2, {fuzzSeatHolders} seat holders from 127.0.0.3");
    }
    run.Start();
    // Polls until all bots are ready, but gives up after 60 s and carries on with those that are.
    var setup = Stopwatch.StartNew();
    while (!run.AllReady && setup.Elapsed.TotalSeconds < 60) Thread.Sleep(100);
    Console.WriteLine($"setup: {run.ReadyCount}/{run.Bots} players ready, {run.ObjectsSeen} remote objects seen in {setup.Elapsed.TotalSeconds:F1} s");
    if (!run.AllReady) Console.WriteLine("setup incomplete: measuring the players that made it");

    Thread.Sleep(warmup * 1000);
    // The drop counter is machine-wide and runs on, so only the difference from this reading is
    // reported.
    long dropsBefore = UdpDrops.Read();
    // Behind a lobby the players are spread over several room servers: each is measured on its own.
    var servers = lobbyArg != null ? run.Servers : [];
    // The CPU readings before and after use the same index as servers, which lets the per-server
    // loop below pair them up.
    var serverPids = servers.Select(s => ServerProcess.FindLocalUdpOwner(int.Parse(s[(s.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture))).ToArray();
    var serverCpuBefore = serverPids.Select(ServerProcess.CpuTime).ToArray();
    var cpuBefore = ServerProcess.CpuTime(serverPid);
    // Rates are divided by the time that really passed, since Sleep can take longer than asked.
    var wall = Stopwatch.StartNew();
    run.BeginMeasure();
    Thread.Sleep(seconds * 1000);
    run.EndMeasure();
    double wallSeconds = wall.Elapsed.TotalSeconds;
    var cpuAfter = ServerProcess.CpuTime(serverPid);
    var serverCpuAfter = serverPids.Select(ServerProcess.CpuTime).ToArray();
    Thread.Sleep(2000); // let reliable calls still in flight arrive
    // Collected before Stop, so the figures are taken before the clients are disposed.
    var result = run.Collect();
    run.Stop();
    if (fuzz != null)
    {
        // Cancelling first matters: Result blocks until the fuzzer has returned its report.
        stopFuzz.Cancel();
        Console.WriteLine(fuzz.Result.ToString());
    }

    // CPU seconds divided by wall seconds gives cores in use: 30 s of CPU time over 15 s is 2.00.
    // If either reading is missing the text is n/a.
    string cores = cpuBefore.HasValue && cpuAfter.HasValue
        ? ((cpuAfter.Value - cpuBefore.Value).TotalSeconds / wallSeconds).ToString("F2", CultureInfo.InvariantCulture)
        : "n/a";
    // Nothing expected gives 0 here, whereas ReliablePercent gives 100 in that case.
    double streamShare = result.ExpectedUpdates == 0 ? 0 : 100.0 * result.ReceivedUpdates / result.ExpectedUpdates;
    Console.WriteLine($"detail: stream updates delivered {streamShare:F2}% of sent x recipients, p90_ms={result.Percentile(0.90):F2} " +
                      $"p999_ms={result.Percentile(0.999):F2} max_ms={result.Max:F2}, reliable {result.ReliableReceived}/{result.ReliableExpected}, " +
                      $"disconnects={result.Disconnects}, client pass {run.AveragePassMs:F2} ms, udp receive-buffer drops on this machine {UdpDrops.Read() - dropsBefore}");
    for (int i = 0; i < servers.Length; i++)
    {
        // Collect filters by the server address the bots recorded on joining, so players who never
        // got into a room appear in the overall result alone.
        var one = run.Collect(servers[i]);
        string oneCores = serverCpuBefore[i].HasValue && serverCpuAfter[i].HasValue
            ? ((serverCpuAfter[i]!.Value - serverCpuBefore[i]!.Value).TotalSeconds / wallSeconds).ToString("F2", CultureInfo.InvariantCulture)
            : "n/a";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"server={servers[i]} players={one.Players} updates_per_s={one.ReceivedUpdates / wallSeconds:F0} p50_ms={one.Percentile(0.50):F2} " +
            $"p99_ms={one.Percentile(0.99):F2} reliable_delivered={one.ReliablePercent:F2}% server_cpu_cores={oneCores}"));
    }
    if (lobbyArg != null)
    {
        var joins = run.JoinTimes;
        // Nearest rank in the sorted times: for 4 joins and q = 0.99, ceil(3.96) - 1 = 3, the last
        // one. No joins give NaN.
        double JoinAt(double q) => joins.Length == 0 ? double.NaN : joins[Math.Clamp((int)Math.Ceiling(q * joins.Length) - 1, 0, joins.Length - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"join_to_in_room: players={joins.Length} p50_ms={JoinAt(0.50):F1} p99_ms={JoinAt(0.99):F1} max_ms={(joins.Length > 0 ? joins[^1] : double.NaN):F1} (through the lobby at {host}:{port})"));
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"players={result.Players} updates_per_s={result.ReceivedUpdates / wallSeconds:F0} p50_ms={result.Percentile(0.50):F2} " +
        $"p99_ms={result.Percentile(0.99):F2} reliable_delivered={result.ReliablePercent:F2}% server_cpu_cores={cores}"));
    // A run fails when players could not take part or a reliable call was lost; speed is reported, not judged.
    return run.AllReady && result.Disconnects == 0 && result.ReliableReceived == result.ReliableExpected ? 0 : 1;
}
finally
{
    // Does nothing if the run was already stopped above; after an exception it ends the bot
    // threads. A server given on the command line is left running.
    run.Stop();
    if (ownServer != null) ServerProcess.StopLocal(ownServer);
}
