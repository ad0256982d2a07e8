/*
 * Runs the room server as a console process: settings are read and checked, the host is started,
 * and this thread then only waits for the stop signal while the host works on its own threads.
 * Each wait that times out prints a status line; the signal ends the loop and leads to an orderly
 * stop. The exit code is 0 after help or a normal stop, 1 when the server cannot start and 2 for a
 * bad port.
 */
using Korvanta.RoomServer;

// Korvanta room server: the lobby and rooms of online play, over UDP.
// Configuration: command line first, then environment, then defaults.

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("""
        Korvanta room server
          --port N           UDP port (KORVANTA_ROOM_PORT, default 5055; 0 picks a free port)
          --bind ADDRESS     address to listen on (KORVANTA_ROOM_BIND, default 0.0.0.0)
          --versions A,B     game versions served, * for any (KORVANTA_ROOM_VERSIONS, default 1.1)
          --tick-rate N      ticks per second for batched streams (KORVANTA_ROOM_TICK_RATE, default 200)
          --max-clients N    connections accepted (KORVANTA_ROOM_MAX_CLIENTS, default 4000)
          --max-rooms N      rooms kept (KORVANTA_ROOM_MAX_ROOMS, default 2000)
          --timeout-ms N     silence before a client counts as dropped (KORVANTA_ROOM_TIMEOUT_MS, default 5000)
          --send-threads N   threads sending the batched stream updates (KORVANTA_ROOM_SEND_THREADS, default cores/2, 1 to 6)
          --stats-seconds N  print a status line every N seconds (KORVANTA_ROOM_STATS_SECONDS, default 0 = off)
          --max-per-address N  connections one address may hold, 0 = no limit; loopback is never limited (KORVANTA_ROOM_MAX_PER_ADDRESS, default 16)
          --hello-timeout-ms N time a new connection has to answer the welcome (KORVANTA_ROOM_HELLO_TIMEOUT_MS, default 3000)
          --max-unacked-kb N   reliable data a client may leave unacknowledged (KORVANTA_ROOM_MAX_UNACKED_KB, default 24576)
          --unacked-timeout-ms N  time without any acknowledgement of waiting data before a client is dropped (KORVANTA_ROOM_UNACKED_TIMEOUT_MS, default 10000)
          --plain-sends      send stream datagrams one system call each instead of in batches (Linux batches by default)
        """);
    return 0;
}

var options = ServerCommandLine.Options(args);
int statsSeconds = ServerCommandLine.IntSetting(args, "--stats-seconds", "KORVANTA_ROOM_STATS_SECONDS", 0);
// Zero passes this check because it asks the system for a free port.
if (options.Port is < 0 or > 65535)
{
    Console.Error.WriteLine($"port {options.Port} is out of range");
    return 2;
}

using var server = new RoomServerHost(options);
// Start logs the cause itself and returns false instead of throwing, so only a summary is printed
// here.
if (!server.Start())
{
    Console.Error.WriteLine("Korvanta room server failed to start");
    return 1;
}
// Prints server.Port, not options.Port: with port 0 the real number is known only after Start.
Console.WriteLine($"Korvanta room server listening on udp {options.BindAddress}:{server.Port} " +
                  $"(versions {string.Join(", ", options.AcceptedVersions)}, {options.TickRate} ticks/s, pid {Environment.ProcessId}). Ctrl-C stops it.");

using var stop = ServerCommandLine.CatchStop();

// A setting of 30 waits 30000 ms per round; zero or less waits without limit, so no status is
// printed.
while (!stop.Wait(statsSeconds > 0 ? statsSeconds * 1000 : Timeout.Infinite))
{
    // Clients and rooms are current values; the other figures are running totals, not amounts per
    // interval.
    var s = server.Stats;
    Console.WriteLine($"status: clients={s.ConnectedClients} rooms={s.Rooms} messages={s.MessagesReceived} " +
                      $"malformed={s.MalformedDropped} dropped_clients={s.ClientsDropped} stream_updates={s.StreamUpdatesRelayed} " +
                      $"stream_packets={s.StreamPacketsSent} ticks={s.Ticks} handler_failures={s.HandlerFailures} " +
                      $"hello_timeouts={s.HelloTimeouts} unacked_drops={s.UnackedDrops} per_address_refusals={s.AddressLimitRefusals} " +
                      $"netlib_log={s.NetLibraryMessages} log_held_back={s.LogLinesHeldBack}");
}

Console.WriteLine("Korvanta room server stopping: telling clients");
// Stopping here lets the last line print after the socket closes; the later Dispose calls Stop
// again, which then returns at once.
server.Stop();
Console.WriteLine("Korvanta room server stopped");
return 0;
