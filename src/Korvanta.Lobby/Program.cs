/*
 * Runs in one of three ways, chosen by the arguments: it prints the help, runs a whole local
 * cluster, or runs a single lobby. The lobby path gathers its settings, connects a client to the
 * room directory, and only then starts the lobby that uses it. It then blocks until a stop is
 * requested and shuts down in the opposite order, lobby before client. The exit code is 1 when the
 * cluster or the lobby fails to start, otherwise 0.
 */
using Korvanta.RoomServer;
using System.Globalization;
using Korvanta.RoomDirectory;
using Korvanta.Lobby;
using Microsoft.Extensions.Hosting;

// Korvanta lobby: the entry point players connect to when rooms live on several room servers.
// Also starts a whole local cluster for trying it out (local-cluster).

static string? Arg(string[] args, string name) => ServerCommandLine.Arg(args, name);
static int IntSetting(string[] args, string flag, string env, int fallback) => ServerCommandLine.IntSetting(args, flag, env, fallback);

static void WaitForStop() => ServerCommandLine.WaitForStop();

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("""
        Korvanta lobby
          --port N           UDP port players connect to (KORVANTA_LOBBY_PORT, default 5055)
          --bind ADDRESS     address to listen on (KORVANTA_LOBBY_BIND, default 0.0.0.0)
          --region NAME      region new rooms are placed in (KORVANTA_LOBBY_REGION, default local)
          --max-clients N    connections accepted (KORVANTA_LOBBY_MAX_CLIENTS, default 10000)
          --gateways A,B     localhost clustering: the directory silos' gateway ports (KORVANTA_DIRECTORY_GATEWAYS, default 30000)
          --redis HOST:PORT  Redis clustering (KORVANTA_DIRECTORY_REDIS)
          --stats-seconds N  print a status line every N seconds (KORVANTA_LOBBY_STATS_SECONDS, default 0 = off)

        Korvanta lobby local-cluster [--redis-port N] [--base-port N]
          two directory silos, this lobby on udp 127.0.0.1:BASE (default 5055) and three room servers on BASE+1..BASE+3,
          on this machine only. With --redis-port it starts its own redis-server there and the silos cluster through it;
          without, localhost clustering. Ctrl-C stops everything.
        """);
    return 0;
}

if (args.Length > 0 && args[0] == "local-cluster")
{
    // Every other port of the cluster is derived from this one. With 5055 the room servers take
    // 5056 to 5058, the silos 5065 and 5066, and their gateways 5075 and 5076.
    int basePort = IntSetting(args, "--base-port", "KORVANTA_LOBBY_PORT", 5055);
    int redisPort = IntSetting(args, "--redis-port", "KORVANTA_CLUSTER_REDIS_PORT", 0);
    // The base directory must hold the directory's dll as well as this one, because LocalCluster
    // launches its members from there. The using matters on the failure path too: if a later
    // member does not start, returning 1 still stops those already running.
    using var cluster = new LocalCluster(AppContext.BaseDirectory, basePort, redisPort > 0 ? redisPort : null,
        line => Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"));
    if (!cluster.StartAll(roomServers: 3)) return 1;
    Console.WriteLine($"local cluster ready: players connect to 127.0.0.1:{basePort} (for the game: --room-server 127.0.0.1:{basePort}). Ctrl-C stops it.");
    WaitForStop();
    return 0;
}

// Gateway entries that are not numbers become 0 and are dropped with the out-of-range ones, so
// "30000, x, 70000" yields only 30000.
var settings = new ClusterSettings
{
    Redis = Arg(args, "--redis") ?? Environment.GetEnvironmentVariable("KORVANTA_DIRECTORY_REDIS"),
    GatewayPorts = (Arg(args, "--gateways") ?? Environment.GetEnvironmentVariable("KORVANTA_DIRECTORY_GATEWAYS") ?? "30000")
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0).Where(p => p is > 0 and < 65536).ToArray(),
};
var options = new LobbyFrontOptions
{
    Port = IntSetting(args, "--port", "KORVANTA_LOBBY_PORT", 5055),
    BindAddress = Arg(args, "--bind") ?? Environment.GetEnvironmentVariable("KORVANTA_LOBBY_BIND") ?? "0.0.0.0",
    Region = Arg(args, "--region") ?? Environment.GetEnvironmentVariable("KORVANTA_LOBBY_REGION") ?? "local",
    MaxClients = IntSetting(args, "--max-clients", "KORVANTA_LOBBY_MAX_CLIENTS", 10000),
};
int statsSeconds = IntSetting(args, "--stats-seconds", "KORVANTA_LOBBY_STATS_SECONDS", 0);
// Declared before the lobby, so it is disposed after it on every way out.
using var client = DirectoryHosting.BuildClient(settings);
Console.WriteLine($"connecting to the room directory ({settings.DescribeForClient()}); the lobby opens once a silo answers");
await client.StartAsync();
var grains = DirectoryHosting.ClientOf(client);
using var lobby = new LobbyFront(options, () => RoomDirectoryGrain.Of(grains));
if (!lobby.Start())
{
    Console.Error.WriteLine("Korvanta lobby failed to start");
    return 1;
}
Console.WriteLine($"Korvanta lobby listening on udp {options.BindAddress}:{lobby.Port} (region {options.Region}, directory by {settings.DescribeForClient()}, pid {Environment.ProcessId}). Ctrl-C stops it.");
// A null timer is fine for using, so 0 simply means no status lines. With 30, the first line comes
// after 30 seconds, not at once. The callback runs on a pool thread while the main thread waits
// below.
using var status = statsSeconds > 0
    ? new Timer(_ =>
    {
        var s = lobby.Stats;
        Console.WriteLine($"status: clients={s.ConnectedClients} joins={s.JoinRequests} redirects={s.Redirects} refused={s.JoinsRefused} " +
                          $"listed_rooms={s.ListedRooms} directory_failures={s.DirectoryFailures}");
    }, null, statsSeconds * 1000, statsSeconds * 1000)
    : null;
WaitForStop();
Console.WriteLine("Korvanta lobby stopping: telling clients");
// The lobby stops while the directory client is still connected; the client then gets up to three
// seconds to close in an orderly way.
lobby.Stop();
await client.StopAsync(TimeSpan.FromSeconds(3));
Console.WriteLine("Korvanta lobby stopped");
return 0;
