using Korvanta.Engine;
using Korvanta.Game.Foundation;
using Korvanta.Net;
using Korvanta.RoomServer;

namespace Korvanta.Game.Multiplayer;

/// <summary>
/// The game's link to the room service. By default the game runs the same room server inside its own process on
/// loopback, so online play works on one machine with no setup; a setting (or --room-server HOST:PORT) points it at a
/// remote server instead. The client is serviced once per frame, so every room callback runs on the main thread.
/// </summary>
public sealed class RoomService : PersistentService<RoomService>
{
    /// <summary>HOST:PORT of a remote server; empty for the built-in local one (set from the command line or the config file).</summary>
    public static string ServerAddress = "";

    public RoomClient? Client { get; private set; }
    [NotCopied] private RoomServerHost? _embedded;

    protected override void OnCreated()
    {
        Host.App.Quitting += Shutdown;
    }

    /// <summary>Connects with the game version, starting the built-in server first when no remote one is set. False (logged) when it cannot.</summary>
    public bool Connect()
    {
        if (Client is { IsConnected: true }) return true;
        string host; int port;
        if (!string.IsNullOrWhiteSpace(ServerAddress))
        {
            if (!RoomClientSettings.TryParseAddress(ServerAddress, out host, out port))
            {
                Log.Error($"room server address '{ServerAddress}' is not HOST:PORT");
                return false;
            }
        }
        else
        {
            _embedded ??= RoomServerHost.StartEmbedded(new[] { GameConstants.CONNECT_USING_SETTINGS }, line => Log.Info("room server: " + line));
            if (_embedded == null) { Log.Error("the built-in room server could not start"); return false; }
            host = "127.0.0.1"; port = _embedded.Port;
        }
        Client ??= new RoomClient(new RoomClientSettings { Log = line => Log.Info("room client: " + line) });
        Client.NickName = PreferencesUtility.GetNamePlayer();
        bool ok = Client.Connect(host, port, GameConstants.CONNECT_USING_SETTINGS);
        Log.Info(ok ? $"connecting to the room server at {host}:{port}" : $"could not start connecting to {host}:{port}");
        return ok;
    }

    public void Disconnect()
    {
        if (Client is { IsConnected: true }) Client.Disconnect();
    }

    protected override void Update() => Client?.Service();

    private void Shutdown()
    {
        try { Client?.Dispose(); } catch (Exception e) { Log.Warning($"room client shutdown: {e.Message}"); }
        try { _embedded?.Dispose(); } catch (Exception e) { Log.Warning($"room server shutdown: {e.Message}"); }
        Client = null; _embedded = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (IsDuplicate) return;
        Host.App.Quitting -= Shutdown;
        Shutdown();
    }
}
