using System.Net.Sockets;

namespace Korvanta.Engine.Raylib;

/// <summary>
/// Tells, before any window library is touched, whether a window can be opened at all.
/// On Linux a window needs an X11 display (DISPLAY, whose server must be reachable) or a Wayland compositor (WAYLAND_DISPLAY);
/// on Windows and macOS there is always a desktop.
/// </summary>
public static class DisplayCheck
{
    /// <summary>True when a window can be opened; otherwise false with a sentence saying why.</summary>
    public static bool IsDisplayAvailable(out string reason)
    {
        try
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { reason = "desktop session"; return true; }
            return Evaluate(Environment.GetEnvironmentVariable, File.Exists, ProbeSocket, out reason);
        }
        catch (Exception e)
        {
            reason = $"could not check the display: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// The Linux decision, with the environment, the file check and the socket probe passed in (so it can be checked without a display).
    /// <paramref name="probe"/> gets either a Unix socket path (an abstract one starts with '\0') or "host:port" and says whether it accepts a connection.
    /// </summary>
    public static bool Evaluate(Func<string, string?> env, Func<string, bool> fileExists, Func<string, bool> probe, out string reason)
    {
        var wayland = env("WAYLAND_DISPLAY");
        var display = env("DISPLAY");
        if (!string.IsNullOrWhiteSpace(display))
        {
            if (!TryParseX11Display(display.Trim(), out var host, out int number))
            {
                reason = $"DISPLAY is set to '{display}', which is not an X11 display name";
                if (!string.IsNullOrWhiteSpace(wayland) && WaylandOk(wayland!, env, fileExists, out var badNameReason)) { reason = badNameReason; return true; }
                return false;
            }
            if (host.Length == 0 || host == "unix")
            {
                string path = $"/tmp/.X11-unix/X{number}";
                if (fileExists(path) || probe(path) || probe("\0" + path)) { reason = $"X11 display {display}"; return true; }
                reason = $"DISPLAY is '{display}' but no X server listens on {path}";
            }
            else if (IsLoopback(host))
            {
                // A forwarded display (ssh -X) listens on a loopback TCP port.
                if (probe($"127.0.0.1:{6000 + number}")) { reason = $"X11 display {display}"; return true; }
                reason = $"DISPLAY is '{display}' but nothing answers on port {6000 + number} of this machine";
            }
            else
            {
                // A display on another machine: the window library will connect to it; nothing is sent from here.
                reason = $"X11 display {display} on host {host}";
                return true;
            }
            if (!string.IsNullOrWhiteSpace(wayland) && WaylandOk(wayland!, env, fileExists, out var waylandReason)) { reason = waylandReason; return true; }
            return false;
        }
        if (!string.IsNullOrWhiteSpace(wayland)) return WaylandOk(wayland!, env, fileExists, out reason);
        reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (start the game from a desktop session, or under xvfb-run)";
        return false;
    }

    private static bool WaylandOk(string wayland, Func<string, string?> env, Func<string, bool> fileExists, out string reason)
    {
        var runtime = env("XDG_RUNTIME_DIR");
        string path = wayland.StartsWith('/') ? wayland : string.IsNullOrEmpty(runtime) ? "" : Path.Combine(runtime, wayland);
        if (path.Length > 0 && !fileExists(path))
        {
            reason = $"WAYLAND_DISPLAY is '{wayland}' but {path} does not exist";
            return false;
        }
        reason = $"Wayland display {wayland}";
        return true;
    }

    /// <summary>Splits "host:number.screen" (host may be empty, "unix" or a name); false when it is not of that form.</summary>
    public static bool TryParseX11Display(string display, out string host, out int number)
    {
        host = ""; number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        if (host.StartsWith('/')) host = ""; // a launchd socket path on macOS-style setups: treat as local
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number) && number >= 0 && number < 60000;
    }

    private static bool IsLoopback(string host) =>
        host is "localhost" or "127.0.0.1" or "::1" or "[::1]" || host.StartsWith("127.", StringComparison.Ordinal);

    private static bool ProbeSocket(string target)
    {
        try
        {
            if (target.StartsWith('/') || target.StartsWith('\0'))
            {
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                var connect = s.ConnectAsync(new UnixDomainSocketEndPoint(target));
                return connect.Wait(TimeSpan.FromMilliseconds(300)) && s.Connected;
            }
            int colon = target.LastIndexOf(':');
            using var t = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            var c = t.ConnectAsync(System.Net.IPAddress.Loopback, int.Parse(target[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            return c.Wait(TimeSpan.FromMilliseconds(300)) && t.Connected;
        }
        catch (Exception) { return false; }
    }
}
