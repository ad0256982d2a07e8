/*
 * Runs and watches the server side of a load test. StartLocal launches the room server on a free
 * loopback port and returns once it prints that it is listening, and StopLocal ends it. For a
 * server started elsewhere, FindLocalUdpOwner turns a UDP port into a process id through /proc,
 * and CpuTime accepts that id. CpuTime and UdpDrops.Read return running totals, so a cost per run
 * is the difference of two readings. Failed readings come back as null or 0 instead of throwing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Korvanta.LoadTest;

/// <summary>Starts a room server process for a run, or finds the local process serving a port, and reads its CPU time.</summary>
static class ServerProcess
{
    public static (Process Process, int Port) StartLocal(int expectedPlayers)
    {
        int port;
        // Binding to port 0 makes the system pick a free port. The probe is closed before the
        // server starts, so that the server can bind the same port.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        string dll = Path.Combine(AppContext.BaseDirectory, "Korvanta.RoomServer.dll");
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The client limit leaves 100 places beyond the expected players and is at least 4000: 500
        // players give 4000, 5000 players give 5100.
        foreach (var a in new[] { "exec", dll, "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                     "--max-clients", Math.Max(4000, expectedPlayers + 100).ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the room server");
        var ready = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the server's output.
            if (e.Data == null) return;
            if (e.Data.Contains("listening")) ready.Set();
            if (!e.Data.Contains("room #") && !e.Data.Contains(" joined room") && !e.Data.Contains(" created room"))
                Console.WriteLine("server: " + e.Data);
        };
        // Reading starts after the handler is attached, so the "listening" line cannot be missed.
        // It continues after this method returns, which keeps the output pipe from filling up and
        // blocking the server.
        process.BeginOutputReadLine();
        if (!ready.Wait(15000)) throw new InvalidOperationException("the room server did not start");
        return (process, port);
    }

    public static void StopLocal(Process process)
    {
        try
        {
            if (process.HasExited) return;
            // SIGTERM: the server's graceful stop path.
            Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit(2000);
            // The server gets five seconds to finish by itself before it is killed.
            if (!process.WaitForExit(5000)) process.Kill();
        }
        catch (Exception e) { Console.WriteLine($"stopping the server: {e.Message}"); }
    }

    public static TimeSpan? CpuTime(int pid)
    {
        // FindLocalUdpOwner reports "not found" as 0, which ends here as null.
        if (pid <= 0) return null;
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.TotalProcessorTime;
        }
        catch (Exception) { return null; }
    }

    /// <summary>On Linux: the process holding the UDP socket bound to the port (through /proc), or 0.</summary>
    public static int FindLocalUdpOwner(int port)
    {
        try
        {
            var inodes = new HashSet<string>();
            foreach (var table in new[] { "/proc/net/udp", "/proc/net/udp6" })
            {
                if (!File.Exists(table)) continue;
                foreach (var line in File.ReadLines(table).Skip(1))
                {
                    var cols = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (cols.Length < 10) continue;
                    var local = cols[1];
                    int colon = local.LastIndexOf(':');
                    // The kernel table writes the port in hexadecimal after the last colon:
                    // 0100007F:1E61 is port 7777.
                    if (colon < 0 || int.Parse(local[(colon + 1)..], NumberStyles.HexNumber) != port) continue;
                    // The tenth column is the socket's inode, the only link from this table to a
                    // process.
                    inodes.Add(cols[9]);
                }
            }
            if (inodes.Count == 0) return 0;
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), out int pid) || pid == Environment.ProcessId) continue;
                try
                {
                    foreach (var fd in Directory.EnumerateFileSystemEntries(Path.Combine(dir, "fd")))
                    {
                        var target = new FileInfo(fd).LinkTarget;
                        // A socket descriptor links to text such as socket:[12345]; cutting 8
                        // characters in front and one behind leaves the inode 12345.
                        if (target != null && target.StartsWith("socket:[") && inodes.Contains(target[8..^1])) return pid;
                    }
                }
                catch (Exception) { /* process gone or not ours to read */ }
            }
        }
        catch (Exception e) { Console.WriteLine($"could not find the server process: {e.Message}"); }
        return 0;
    }
}

/// <summary>Linux counter of UDP datagrams dropped because a socket's receive buffer was full.</summary>
static class UdpDrops
{
    public static long Read()
    {
        try
        {
            var lines = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp:")).ToArray();
            if (lines.Length < 2) return 0;
            var names = lines[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var values = lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The first Udp: line holds names and the second the values in the same positions.
            // Position 0 is the label itself and -1 means the name is absent, hence the test for i
            // > 0.
            int i = Array.IndexOf(names, "RcvbufErrors");
            return i > 0 ? long.Parse(values[i], CultureInfo.InvariantCulture) : 0;
        }
        catch (Exception) { return 0; }
    }
}
