using System.Diagnostics;
using System.Numerics;
using Korvanta.Game.Foundation;
using Korvanta.Game.Garage;
using Korvanta.Game.Multiplayer;
using Korvanta.Net;
using Korvanta.RoomServer;

namespace Korvanta.Game.Tests.Multiplayer;

/// <summary>
/// A room server on a free loopback port, one game booted headless and pointed at it, and raw room clients as the
/// other players (they can send anything a hostile game could).
/// </summary>
public sealed class OnlineKit : IDisposable
{
    public readonly RoomServerHost Server;
    public readonly GameFixture Game;
    private readonly List<RoomClient> _peers = new();

    public OnlineKit()
    {
        Server = new RoomServerHost(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1", AcceptedVersions = ["1.1"], SendThreads = 1, MaxClients = 32 });
        Assert.True(Server.Start());
        Game = new GameFixture();
        // after the boot, which takes the address from the command line or the config file
        RoomService.ServerAddress = "127.0.0.1:" + Server.Port;
        Game.Seconds(2.5f);
        if (Game.Host.Scenes.ActiveSceneName == GameConstants.SELECTLANGUAGE_SCENE_NAME) Game.Click("EnglishBtn");
        Game.RunUntilScene(GameConstants.HOME_SCENE_NAME);
        PreferencesUtility.SetNamePlayer("Tester");
    }

    public RoomService Rooms => RoomService.instance!;
    public RoomClient Client => Rooms.Client!;
    public LobbyPanel Lobby => (LobbyPanel)GaragePanels.instance!.Find("LobbyPanel")!;

    /// <summary>Runs game frames and services the peers until the condition holds (at most <paramref name="seconds"/> of real time).</summary>
    public bool Until(Func<bool> condition, double seconds = 5)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Game.Frames(1);
            foreach (var p in _peers) p.Service();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return condition();
    }

    public void Pump(double seconds) => Until(() => false, seconds);

    /// <summary>Opens the lobby and waits until the game is ready in it.</summary>
    public void OpenLobby()
    {
        Assert.True(GaragePanels.instance!.Open("LobbyPanel"));
        Assert.True(Until(() => RoomService.instance?.Client?.IsConnectedAndReady == true), "the game did not connect");
    }

    public RoomClient Peer(string name)
    {
        var c = new RoomClient(new RoomClientSettings { Host = "127.0.0.1", Port = Server.Port, Log = _ => { } }) { NickName = name };
        _peers.Add(c);
        Assert.True(c.Connect("1.1"));
        Assert.True(Until(() => c.IsConnectedAndReady), $"{name} did not connect");
        return c;
    }

    /// <summary>A peer in a room it created (or joined) by this record.</summary>
    public RoomClient PeerInRoom(string name, RoomNameRecord record, string? password = null, Dictionary<string, object>? properties = null, int maxPlayers = 8)
    {
        var c = Peer(name);
        var options = GameRoomOptions.ForCreate(record.MapName, RoomNameRecord.WeatherNumberOf(record.WeatherName), maxPlayers);
        if (properties != null) options.CustomRoomProperties = properties;
        Assert.True(c.JoinOrCreateRoom(record.Print(), options, password));
        Assert.True(Until(() => c.InRoom), $"{name} did not get into the room");
        return c;
    }

    /// <summary>The game joins the listed room of this record (as the list's join button does) and waits for the map.</summary>
    public void GameJoins(RoomNameRecord record, string password = "")
    {
        Assert.True(Until(() => Client.RoomList.Any(r => r.Name == record.Print())), "the room is not listed");
        var info = Client.RoomList.First(r => r.Name == record.Print());
        var data = RoomData.From(info, out _)!;
        if (password.Length > 0)
        {
            Lobby.joinRoomPanel!.showDialog(data);
            Lobby.joinRoomPanel.passwordInputField!.Text = password;
            Lobby.joinRoomPanel.JoinRoomButtonPressed();
        }
        else Lobby.joinRoomPanel!.JoinRoomWithoutValidation(data);
    }

    public bool InMap(string scene) => Until(() => Game.Host.Scenes.ActiveSceneName == scene && Client.IsMessageQueueRunning, 10);

    public static RoomNameRecord Record(string creator = "Peer", string title = "Dunes", string map = GameConstants.E_Bahrah_SCENE_NAME, string weather = "Night") =>
        new(creator, title, map, weather);

    public void Dispose()
    {
        foreach (var p in _peers) p.Dispose();
        Game.Dispose();
        Server.Dispose();
        RoomService.ServerAddress = "";
    }
}
