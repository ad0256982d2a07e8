using System.Globalization;

namespace Korvanta.RoomServer;

/// <summary>
/// How the room server's programs read their settings: the command line first, then the environment, then the default.
/// One place, so a room server started on its own and one started beside the room directory take the same settings.
/// </summary>
public static class ServerCommandLine
{
    /// <summary>The value after <paramref name="name"/> on the command line, or null.</summary>
    public static string? Arg(string[] args, string name)
    {
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == name) return args[i + 1];
        return null;
    }

    /// <summary>A whole-number setting; a value that is not one is ignored with a line on standard error.</summary>
    public static int IntSetting(string[] args, string flag, string env, int fallback)
    {
        string? text = Arg(args, flag) ?? Environment.GetEnvironmentVariable(env);
        if (text == null) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return value;
        Console.Error.WriteLine($"ignoring {flag} / {env}: \"{text}\" is not a whole number");
        return fallback;
    }

    /// <summary>Every room-server setting (see the room server's --help).</summary>
    public static RoomServerOptions Options(string[] args)
    {
        var defaults = new RoomServerOptions();
        return new RoomServerOptions
        {
            Port = IntSetting(args, "--port", "KORVANTA_ROOM_PORT", defaults.Port),
            BindAddress = Arg(args, "--bind") ?? Environment.GetEnvironmentVariable("KORVANTA_ROOM_BIND") ?? defaults.BindAddress,
            AcceptedVersions = (Arg(args, "--versions") ?? Environment.GetEnvironmentVariable("KORVANTA_ROOM_VERSIONS") ?? "1.1")
                .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            TickRate = IntSetting(args, "--tick-rate", "KORVANTA_ROOM_TICK_RATE", defaults.TickRate),
            MaxClients = IntSetting(args, "--max-clients", "KORVANTA_ROOM_MAX_CLIENTS", defaults.MaxClients),
            MaxRooms = IntSetting(args, "--max-rooms", "KORVANTA_ROOM_MAX_ROOMS", defaults.MaxRooms),
            DisconnectTimeoutMs = IntSetting(args, "--timeout-ms", "KORVANTA_ROOM_TIMEOUT_MS", defaults.DisconnectTimeoutMs),
            SendThreads = IntSetting(args, "--send-threads", "KORVANTA_ROOM_SEND_THREADS", defaults.SendThreads),
            BatchedSends = !args.Contains("--plain-sends"),
            MaxConnectionsPerAddress = IntSetting(args, "--max-per-address", "KORVANTA_ROOM_MAX_PER_ADDRESS", defaults.MaxConnectionsPerAddress),
            HelloTimeoutMs = IntSetting(args, "--hello-timeout-ms", "KORVANTA_ROOM_HELLO_TIMEOUT_MS", defaults.HelloTimeoutMs),
            MaxUnackedBytes = IntSetting(args, "--max-unacked-kb", "KORVANTA_ROOM_MAX_UNACKED_KB", defaults.MaxUnackedBytes / 1024) * 1024,
            UnackedTimeoutMs = IntSetting(args, "--unacked-timeout-ms", "KORVANTA_ROOM_UNACKED_TIMEOUT_MS", defaults.UnackedTimeoutMs),
        };
    }

    /// <summary>Ctrl-C or SIGTERM, caught so a program can stop cleanly (tell its clients, then exit).</summary>
    public static StopSignal CatchStop() => new();

    /// <summary>Waits until Ctrl-C or SIGTERM.</summary>
    public static void WaitForStop()
    {
        using var stop = CatchStop();
        stop.Wait(Timeout.Infinite);
    }
}

/// <summary>Set by Ctrl-C or SIGTERM from the moment it is made until it is disposed.</summary>
public sealed class StopSignal : IDisposable
{
    private readonly ManualResetEventSlim _stop = new();
    private readonly System.Runtime.InteropServices.PosixSignalRegistration _sigterm;

    internal StopSignal()
    {
        Console.CancelKeyPress += OnCancel;
        _sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, context => { context.Cancel = true; _stop.Set(); });
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        _stop.Set();
    }

    /// <summary>True once a stop was asked for; false when <paramref name="milliseconds"/> passed first.</summary>
    public bool Wait(int milliseconds) => _stop.Wait(milliseconds);

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        _sigterm.Dispose();
        _stop.Dispose();
    }
}
