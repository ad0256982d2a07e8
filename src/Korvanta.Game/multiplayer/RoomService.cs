using Korvanta.Engine;
using Korvanta.Game.Foundation;
using Korvanta.Net;
using Korvanta.RoomServer;

namespace Korvanta.Game.Multiplayer;

/// <summary>
/// The game's link to the room service. By default the game runs the same room server inside its own process on
/// loopback, so online play works on one machine with no setup; a setting (or --room-server HOST:PORT) points it at a
/// remote server instead, and the lobby can host a room for the local network (<see cref="HostOnLocalNetwork"/>).
/// The client is serviced once per frame, so every room callback runs on the main thread.
/// </summary>
public sealed partial class RoomService : PersistentService<RoomService>, IRoomCallbacks
{
    /// <summary>HOST:PORT of a remote server; empty for the built-in local one (set from the command line or the config file).</summary>
    public static string ServerAddress = "";
    /// <summary>UDP port of the built-in server while it hosts for the local network (friends connect to it).</summary>
    public static int LocalNetworkPort = 5055;
    /// <summary>Where the hosting server and its search answers listen: every interface (tests keep them to loopback).</summary>
    public static string LocalNetworkBindAddress = "0.0.0.0";
    /// <summary>UDP port of the search answers while hosting.</summary>
    public static int LocalNetworkDiscoveryPort = LanDiscovery.DEFAULT_PORT;

    public RoomClient? Client { get; private set; }
    [NotCopied] private RoomServerHost? _embedded;
    [NotCopied] private bool _embeddedOnNetwork;
    [NotCopied] private LanDiscoveryResponder? _responder;
    /// <summary>The search answers while hosting (null otherwise).</summary>
    public LanDiscoveryResponder? Responder => _responder;
    [NotCopied] private readonly List<IRoomCallbacks> _listeners = new();

    /// <summary>
    /// True after a connection failed or dropped (not after the game's own disconnect): the lobby then waits for the
    /// player's reconnect instead of connecting by itself.
    /// </summary>
    public bool ConnectionFailed { get; private set; }
    /// <summary>The cause of the last failure or drop, for the message the player sees.</summary>
    public DisconnectCause LastFailureCause { get; private set; }

    /// <summary>
    /// The built-in server listens on every network interface (port <see cref="LocalNetworkPort"/>) and answers
    /// local-network searches, so friends on the same network can join. Off by default: the game then keeps to loopback.
    /// </summary>
    public bool HostOnLocalNetwork { get; private set; }
    /// <summary>The address the player chose from a local-network search (HOST:PORT), used instead of the built-in server.</summary>
    public string? ChosenLocalServer { get; set; }

    protected override void OnCreated()
    {
        Host.App.Quitting += Shutdown;
        Host.Scenes.SceneLoaded += OnSceneLoaded;
        WireObjectHooks();
    }

    /// <summary>Adds a page or panel to the room callbacks (kept across reconnects).</summary>
    public void AddListener(IRoomCallbacks target)
    {
        if (!_listeners.Contains(target)) _listeners.Add(target);
        Client?.AddCallbackTarget(target);
    }

    public void RemoveListener(IRoomCallbacks target)
    {
        _listeners.Remove(target);
        Client?.RemoveCallbackTarget(target);
    }

    private RoomClient EnsureClient()
    {
        if (Client != null) return Client;
        Client = new RoomClient(new RoomClientSettings { Log = line => Log.Info("room client: " + line) });
        Client.AddCallbackTarget(this);
        foreach (var l in _listeners) Client.AddCallbackTarget(l);
        return Client;
    }

    /// <summary>Connects with the game version, starting the built-in server first when no remote one is set. False (logged) when it cannot.</summary>
    public bool Connect()
    {
        if (Client is { IsConnected: true }) return true;
        if (Client is { State: ClientState.Connecting }) return true;
        string host; int port;
        string remote = !string.IsNullOrWhiteSpace(ChosenLocalServer) ? ChosenLocalServer! : ServerAddress;
        if (!string.IsNullOrWhiteSpace(remote) && !HostOnLocalNetwork)
        {
            if (!RoomClientSettings.TryParseAddress(remote, out host, out port))
            {
                Log.Error($"room server address '{remote}' is not HOST:PORT");
                Fail(DisconnectCause.ExceptionOnConnect);
                return false;
            }
        }
        else
        {
            if (!EnsureEmbedded()) { Fail(DisconnectCause.ExceptionOnConnect); return false; }
            host = "127.0.0.1"; port = _embedded!.Port;
        }
        var client = EnsureClient();
        client.NickName = PeerText.Name(PreferencesUtility.GetNamePlayer());
        ConnectionFailed = false;
        bool ok = client.Connect(host, port, GameConstants.CONNECT_USING_SETTINGS);
        Log.Info(ok ? $"connecting to the room server at {host}:{port}" : $"could not start connecting to {host}:{port}");
        return ok;
    }

    /// <summary>
    /// What the lobby does when it opens: connect if this client has never connected, or if the last connection was
    /// closed by the game itself (a drive ends by leaving the service). After a failure nothing starts by itself: the
    /// player reconnects from the error panel. True when a connection is under way or ready.
    /// </summary>
    public bool ConnectForLobby()
    {
        var state = Client?.State ?? ClientState.PeerCreated;
        if (state is ClientState.PeerCreated) return Connect();
        if (state is ClientState.Disconnected && !ConnectionFailed) return Connect();
        return Client?.IsConnected == true || state == ClientState.Connecting;
    }

    /// <summary>The error panel's reconnect: always tries again.</summary>
    public bool Reconnect()
    {
        ConnectionFailed = false;
        return Connect();
    }

    public void Disconnect()
    {
        if (Client is { IsConnected: true } or { State: ClientState.Connecting }) Client.Disconnect();
    }

    private void Fail(DisconnectCause cause)
    {
        ConnectionFailed = true;
        LastFailureCause = cause;
    }

    void IRoomCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (cause != DisconnectCause.DisconnectByClientLogic) Fail(cause);
        OnDisconnectedInRoom(cause);
    }

    /// <summary>
    /// Hosting for the local network on or off. The built-in server is started again on the new address, so a
    /// connection in progress is closed first.
    /// </summary>
    public void SetHostOnLocalNetwork(bool on)
    {
        if (HostOnLocalNetwork == on) return;
        HostOnLocalNetwork = on;
        if (on) ChosenLocalServer = null;
        Disconnect();
        StopEmbedded();
    }

    private bool EnsureEmbedded()
    {
        if (_embedded != null && _embedded.IsRunning && _embeddedOnNetwork == HostOnLocalNetwork) return true;
        StopEmbedded();
        if (HostOnLocalNetwork)
        {
            var server = new RoomServerHost(new RoomServerOptions
            {
                Port = LocalNetworkPort,
                BindAddress = LocalNetworkBindAddress,
                AcceptedVersions = new[] { GameConstants.CONNECT_USING_SETTINGS },
                SendThreads = 1,
                MaxClients = 64,
                Log = line => Log.Info("room server: " + line),
            });
            if (!server.Start()) { Log.Error($"the room server could not listen on port {LocalNetworkPort} of the local network"); return false; }
            _embedded = server;
            _embeddedOnNetwork = true;
            _responder = LanDiscoveryResponder.Start(LocalNetworkDiscoveryPort, server.Port, LocalNetworkBindAddress, PreferencesUtility.GetNamePlayer());
            Log.Info($"hosting for the local network on port {server.Port}");
        }
        else
        {
            _embedded = RoomServerHost.StartEmbedded(new[] { GameConstants.CONNECT_USING_SETTINGS }, line => Log.Info("room server: " + line));
            if (_embedded == null) { Log.Error("the built-in room server could not start"); return false; }
            _embeddedOnNetwork = false;
        }
        return true;
    }

    private void StopEmbedded()
    {
        try { _responder?.Dispose(); } catch (Exception e) { Log.Warning($"local network answer stop: {e.Message}"); }
        _responder = null;
        try { _embedded?.Dispose(); } catch (Exception e) { Log.Warning($"room server shutdown: {e.Message}"); }
        _embedded = null;
    }

    protected override void Update() => Client?.Service();

    private void Shutdown()
    {
        try { Client?.Dispose(); } catch (Exception e) { Log.Warning($"room client shutdown: {e.Message}"); }
        StopEmbedded();
        Client = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (IsDuplicate) return;
        Host.App.Quitting -= Shutdown;
        Host.Scenes.SceneLoaded -= OnSceneLoaded;
        Shutdown();
    }
}
