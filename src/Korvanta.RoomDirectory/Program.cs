/*
 * Runs the mode named by the first argument and returns the exit code. Both modes build their
 * cluster settings through Cluster, start, block in WaitForStop and then shut down in order. The
 * silo mode hosts the directory itself. The room-server mode connects a cluster client first,
 * wraps it in a DirectoryPublisher and hands that to the room server through its options, so the
 * server's rooms reach the directory over that client.
 */
using System.Globalization;
using Korvanta.RoomDirectory;
using Korvanta.RoomServer;
using Microsoft.Extensions.Hosting;

// Korvanta room directory: a directory silo, or a room server that registers with the directory.
// Configuration: command line first, then environment, then defaults.

static string? Arg(string[] args, string name) => ServerCommandLine.Arg(args, name);
static int IntSetting(string[] args, string flag, string env, int fallback) => ServerCommandLine.IntSetting(args, flag, env, fallback);

// Shared by both modes, though each uses only part of it: a silo its own ports, a client the
// gateway list. Both sides need the same Redis setting to find each other. Gateway entries that
// are not ports are dropped: "30000, abc, 70000, 30001" gives 30000 and 30001, since abc parses to
// 0 and 70000 is out of range.
static ClusterSettings Cluster(string[] args) => new()
{
    Redis = Arg(args, "--redis") ?? Environment.GetEnvironmentVariable("KORVANTA_DIRECTORY_REDIS"),
    SiloPort = IntSetting(args, "--silo-port", "KORVANTA_DIRECTORY_SILO_PORT", 11111),
    GatewayPort = IntSetting(args, "--gateway-port", "KORVANTA_DIRECTORY_GATEWAY_PORT", 30000),
    PrimarySiloPort = IntSetting(args, "--primary-port", "KORVANTA_DIRECTORY_PRIMARY_PORT", 11111),
    GatewayPorts = (Arg(args, "--gateways") ?? Environment.GetEnvironmentVariable("KORVANTA_DIRECTORY_GATEWAYS") ?? "30000")
        .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0).Where(p => p is > 0 and < 65536).ToArray(),
    AdvertisedAddress = Arg(args, "--advertise") ?? Environment.GetEnvironmentVariable("KORVANTA_DIRECTORY_ADVERTISE") ?? "127.0.0.1",
};

static void WaitForStop() => ServerCommandLine.WaitForStop();

// Starting without arguments counts as asking for help, so it ends with code 0.
string command = args.Length > 0 ? args[0] : "--help";
switch (command)
{
    case "silo":
    {
        var cluster = Cluster(args);
        using var silo = DirectoryHosting.BuildSilo(cluster);
        // Awaited before the line below, so a silo that fails to start throws and never reports
        // that it is listening.
        await silo.StartAsync();
        Console.WriteLine($"Korvanta directory silo listening on silo port {cluster.SiloPort}, gateway port {cluster.GatewayPort} " +
                          $"({cluster.Describe()}, pid {Environment.ProcessId}). Ctrl-C stops it.");
        WaitForStop();
        Console.WriteLine("Korvanta directory silo stopping");
        // Gives the silo up to ten seconds to shut down gracefully.
        await silo.StopAsync(TimeSpan.FromSeconds(10));
        Console.WriteLine("Korvanta directory silo stopped");
        return 0;
    }
    case "room-server":
    {
        var cluster = Cluster(args);
        // Not the same as --advertise, which is a silo's address. The publisher joins this host
        // with the server's port to form the server id, so servers sharing a directory need
        // distinct pairs.
        string advertise = Arg(args, "--public-host") ?? Environment.GetEnvironmentVariable("KORVANTA_ROOM_PUBLIC_HOST") ?? "127.0.0.1";
        string region = Arg(args, "--region") ?? Environment.GetEnvironmentVariable("KORVANTA_ROOM_REGION") ?? "local";
        using var client = DirectoryHosting.BuildClient(cluster);
        Console.WriteLine($"connecting to the room directory ({cluster.DescribeForClient()}); the room server starts once a silo answers");
        // The client's retry filter waits a second and tries again after each failed connection,
        // so this can wait as long as no silo answers. No room server is running until then.
        await client.StartAsync();
        var grains = DirectoryHosting.ClientOf(client);
        // The lambda lets the publisher ask for the grain reference on each pass. Nothing is sent
        // until its Started method is called.
        var publisher = new DirectoryPublisher(() => RoomDirectoryGrain.Of(grains), advertise, region,
            line => Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"));
        // the same settings as a room server started on its own, with the directory to announce its rooms to
        var options = ServerCommandLine.Options(args);
        // Set before the host is constructed from these options.
        options.Directory = publisher;
        // Zero, the default, means no status lines.
        int statsSeconds = IntSetting(args, "--stats-seconds", "KORVANTA_ROOM_STATS_SECONDS", 0);
        using var server = new RoomServerHost(options);
        // On failure the return still disposes the server and then the client, in reverse order of
        // declaration.
        if (!server.Start())
        {
            Console.Error.WriteLine("Korvanta room server failed to start");
            return 1;
        }
        Console.WriteLine($"Korvanta room server listening on udp {options.BindAddress}:{server.Port} as {advertise}:{server.Port} in region {region} " +
                          $"(versions {string.Join(", ", options.AcceptedVersions)}, directory by {cluster.DescribeForClient()}, pid {Environment.ProcessId}). Ctrl-C stops it.");
        // The timer takes milliseconds: 10 seconds becomes 10000, both for the first line and for
        // the interval. A null here is fine, as using skips it.
        using var status = statsSeconds > 0
            ? new Timer(_ =>
            {
                // Read once so that both figures come from the same reading.
                var s = server.Stats;
                Console.WriteLine($"status: clients={s.ConnectedClients} rooms={s.Rooms} registered={publisher.IsRegistered}");
            }, null, statsSeconds * 1000, statsSeconds * 1000)
            : null;
        WaitForStop();
        Console.WriteLine("Korvanta room server stopping: telling clients");
        // The server goes before the client because the publisher's sign-off needs a cluster
        // connection that still works.
        server.Stop();
        await client.StopAsync(TimeSpan.FromSeconds(3));
        Console.WriteLine("Korvanta room server stopped");
        return 0;
    }
    // Takes the help flags as well as any word that is not a command.
    default:
        Console.WriteLine("""
            Korvanta room directory
              silo          a directory silo
                --silo-port N      silo-to-silo port (KORVANTA_DIRECTORY_SILO_PORT, default 11111)
                --gateway-port N   port room servers and lobbies connect to (KORVANTA_DIRECTORY_GATEWAY_PORT, default 30000)
                --primary-port N   localhost clustering: the first silo's silo port (KORVANTA_DIRECTORY_PRIMARY_PORT, default 11111)
                --redis HOST:PORT  Redis clustering instead of localhost clustering (KORVANTA_DIRECTORY_REDIS)
                --advertise ADDR   Redis clustering: the address others reach this silo at (KORVANTA_DIRECTORY_ADVERTISE, default 127.0.0.1)
              room-server   a room server that registers with the directory (room server options as its own program:
                            --port --bind --versions --tick-rate --max-clients --max-rooms --timeout-ms --send-threads --stats-seconds)
                --public-host H    the address players reach this server at (KORVANTA_ROOM_PUBLIC_HOST, default 127.0.0.1)
                --region NAME      region the server is placed in (KORVANTA_ROOM_REGION, default local)
                --gateways A,B     localhost clustering: the silos' gateway ports (KORVANTA_DIRECTORY_GATEWAYS, default 30000)
                --redis HOST:PORT  Redis clustering (KORVANTA_DIRECTORY_REDIS)
            """);
        // A mistyped command such as "silos" prints the same text but returns 2, so a calling
        // script can tell it from a request for help.
        return command is "--help" or "-h" ? 0 : 2;
}
