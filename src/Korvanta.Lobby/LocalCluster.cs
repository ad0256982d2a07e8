using System.Diagnostics;
using System.Globalization;

namespace Korvanta.Lobby;

/// <summary>
/// A whole room service on this machine, as separate processes on loopback: optionally a redis-server, the
/// directory silos, one lobby and the room servers. For trying the service out (local-cluster) and for the
/// cluster check, which kills some of them on purpose.
/// </summary>
public sealed class LocalCluster : IDisposable
{
    sealed class Member
    {
        public required string Name;
        public required Process Process;
        public readonly ManualResetEventSlim Ready = new();
    }

    readonly string binaries;
    readonly Action<string> log;
    readonly List<Member> members = new();
    readonly string workDir = Path.Combine(Path.GetTempPath(), $"korvanta-cluster-{Environment.ProcessId}-{Guid.NewGuid():N}"[..40]);

    public LocalCluster(string binaries, int lobbyPort, int? redisPort, Action<string> log)
    {
        this.binaries = binaries;
        this.log = log;
        LobbyPort = lobbyPort;
        RedisPort = redisPort;
        SiloPorts = [lobbyPort + 10, lobbyPort + 11];
        GatewayPorts = [lobbyPort + 20, lobbyPort + 21];
    }

    public int LobbyPort { get; }
    public int? RedisPort { get; }
    public int[] SiloPorts { get; set; }
    public int[] GatewayPorts { get; set; }
    public int RoomServerPort(int index) => LobbyPort + 1 + index;
    /// <summary>Room server options passed on to each room server (such as --max-clients).</summary>
    public string[] RoomServerArguments { get; set; } = [];
    /// <summary>Which lines of the members' output are shown; the default leaves out one line per player and room.</summary>
    public Func<string, bool> ShowLine { get; set; } = line =>
        !line.Contains(" joined room") && !line.Contains(" created room") && !line.Contains("room #") && !line.Contains(" rejoined room")
        && !line.Contains("dropping ") && !line.Contains("player ") && !line.Contains("seat ");

    /// <summary>How a silo joins the cluster.</summary>
    string[] SiloClusterArguments => RedisPort is int port
        ? ["--redis", $"127.0.0.1:{port}"]
        : ["--primary-port", SiloPorts[0].ToString(CultureInfo.InvariantCulture)];

    /// <summary>How the lobby and the room servers reach the directory.</summary>
    string[] ClusterArguments => RedisPort is int port
        ? ["--redis", $"127.0.0.1:{port}"]
        : ["--gateways", string.Join(",", GatewayPorts)];

    public bool StartAll(int roomServers)
    {
        if (RedisPort != null && !StartRedis()) return false;
        for (int i = 0; i < SiloPorts.Length; i++)
            if (!StartSilo(i)) return false;
        if (!StartLobby()) return false;
        for (int i = 0; i < roomServers; i++)
            if (!StartRoomServer(i)) return false;
        return true;
    }

    public bool StartRedis()
    {
        Directory.CreateDirectory(workDir);
        // Append-only with a sync per write: a restarted Redis comes back with the silos' membership table.
        return Launch("redis", "redis-server", ["--port", RedisPort!.Value.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--save", "", "--appendonly", "yes", "--appendfsync", "always", "--dir", workDir, "--protected-mode", "yes"], "Ready to accept connections");
    }

    public bool StartSilo(int index) =>
        LaunchDotnet($"silo-{index}", "Korvanta.RoomDirectory.dll",
            ["silo", "--silo-port", SiloPorts[index].ToString(CultureInfo.InvariantCulture), "--gateway-port", GatewayPorts[index].ToString(CultureInfo.InvariantCulture),
             .. SiloClusterArguments]);

    public bool StartLobby() =>
        LaunchDotnet("lobby", "Korvanta.Lobby.dll",
            ["--port", LobbyPort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", .. ClusterArguments]);

    public bool StartRoomServer(int index) =>
        LaunchDotnet($"room-server-{index}", "Korvanta.RoomDirectory.dll",
            ["room-server", "--port", RoomServerPort(index).ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--public-host", "127.0.0.1",
             .. ClusterArguments, .. RoomServerArguments]);

    bool LaunchDotnet(string name, string dll, string[] arguments) =>
        Launch(name, "dotnet", ["exec", Path.Combine(binaries, dll), .. arguments], "listening");

    bool Launch(string name, string program, string[] arguments, string readyText)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(info) ?? throw new InvalidOperationException("no process"); }
        catch (Exception e)
        {
            log($"{name}: could not start {program}: {e.Message}");
            return false;
        }
        var member = new Member { Name = name, Process = process };
        void Line(string? text)
        {
            if (text == null) return;
            if (text.Contains(readyText)) member.Ready.Set();
            if (ShowLine(text)) log($"{name}: {text}");
        }
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        lock (members) members.Add(member);
        if (member.Ready.Wait(TimeSpan.FromSeconds(60)) && !process.HasExited) return true;
        log($"{name} did not start");
        return false;
    }

    Member? Find(string name)
    {
        lock (members) return members.LastOrDefault(m => m.Name == name && !m.Process.HasExited);
    }

    public int ProcessId(string name) => Find(name)?.Process.Id ?? 0;

    public string? NameOfProcess(int pid)
    {
        lock (members) return members.FirstOrDefault(m => !m.Process.HasExited && m.Process.Id == pid)?.Name;
    }

    /// <summary>Ends a member at once, as a crash or a pulled cable would (SIGKILL: it tells nobody).</summary>
    public void Kill(string name)
    {
        var member = Find(name);
        if (member == null) return;
        log($"killing {name} (pid {member.Process.Id})");
        try
        {
            member.Process.Kill();
            member.Process.WaitForExit(5000);
        }
        catch (Exception e) { log($"killing {name}: {e.Message}"); }
    }

    /// <summary>Stops a member the polite way (SIGTERM), as an operator would.</summary>
    public void Stop(string name)
    {
        var member = Find(name);
        if (member == null) return;
        try
        {
            Process.Start("kill", ["-TERM", member.Process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit(2000);
            if (!member.Process.WaitForExit(10000)) member.Process.Kill();
        }
        catch (Exception e) { log($"stopping {name}: {e.Message}"); }
    }

    public void Dispose()
    {
        Member[] all;
        lock (members) all = members.Where(m => !m.Process.HasExited).Reverse().ToArray();
        // Room servers and the lobby first (they sign off with the directory), then the silos, Redis last.
        foreach (var group in new[] { all.Where(m => m.Name.StartsWith("room-server") || m.Name == "lobby"), all.Where(m => m.Name.StartsWith("silo")),
                     all.Where(m => m.Name == "redis") })
        {
            var members = group.ToArray();
            foreach (var m in members)
            {
                try { Process.Start("kill", ["-TERM", m.Process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit(2000); }
                catch (Exception) { /* already gone */ }
            }
            foreach (var m in members)
            {
                try
                {
                    if (!m.Process.WaitForExit(10000)) m.Process.Kill();
                }
                catch (Exception) { /* already gone */ }
            }
        }
        try { if (Directory.Exists(workDir)) Directory.Delete(workDir, true); }
        catch (Exception) { /* left for the system's temporary files cleanup */ }
    }
}
