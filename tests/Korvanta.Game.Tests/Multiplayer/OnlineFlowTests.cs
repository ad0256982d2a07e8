/*
 * Runs the game's lobby against a real room server through OnlineKit, which holds the game, the
 * server and extra peers. Tests open the lobby, let a peer make a room or the game create one, and
 * then use Until or Pump to let time pass until the network has answered. Results are checked from
 * several sides: the game's panels, its client, other peers and the server's own counts. The
 * second class lets the game host on the local network itself, with the static RoomService
 * settings changed for that test and put back afterwards.
 */
using System.Numerics;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Multiplayer;
using Korvanta.Game.Services;
using Korvanta.Net;
using Korvanta.Net.Protocol;

namespace Korvanta.Game.Tests.Multiplayer;

/// <summary>The game against a real room server on loopback: the lobby, joining and creating rooms.</summary>
public class OnlineFlowTests
{
    /// <summary>
    /// A scene name, which is what a room stores as its map. The plain title "Bahrah" is a
    /// different string and is refused as a map further down.
    /// </summary>
    private const string Bahrah = GameConstants.E_Bahrah_SCENE_NAME;

    [Fact]
    public void After_a_drive_the_lobby_connects_again_and_the_room_was_left()
    {
        using var k = new OnlineKit();
        k.OpenLobby();
        var peer = k.PeerInRoom("Peer", OnlineKit.Record());
        // The peer records departures, so leaving is confirmed by another player in the room and
        // not only by the game's own state.
        var left = new List<Player>();
        var listener = new LeftRecorder(left);
        peer.AddCallbackTarget(listener);
        k.GameJoins(OnlineKit.Record());
        Assert.True(k.InMap(Bahrah));
        Assert.False(PlayerData.instance!.IsSinglePlayer);
        // the drive ends: through the loading scene (which leaves the service) back home
        LevelData.instance!.CurrentLevelPlay = GameConstants.HOME_SCENE_NAME;
        k.Game.Host.Scenes.LoadScene(GameConstants.LOADING_MID_SCENE_NAME);
        // Both must hold: the home scene is back and the peer has been told of exactly one
        // departure.
        Assert.True(k.Until(() => k.Game.Host.Scenes.ActiveSceneName == GameConstants.HOME_SCENE_NAME && left.Count == 1, 8));
        Assert.True(PlayerData.instance.IsSinglePlayer);
        k.OpenLobby();   // connects again by itself: the last connection was closed by the game, not lost
        Assert.False(k.Client.InRoom);
    }

    [Fact]
    public void After_a_failed_connection_only_the_reconnect_button_connects()
    {
        using var k = new OnlineKit();
        // Kept so that the reconnect below can succeed; the address is a static setting that the
        // next connection attempt reads.
        var good = RoomService.ServerAddress;
        RoomService.ServerAddress = "no-port";
        Assert.True(Korvanta.Game.Garage.GaragePanels.instance!.Open("LobbyPanel"));
        k.Pump(0.2);
        Assert.True(k.Rooms.ConnectionFailed);
        Assert.True(k.Lobby.errorPanel!.IsShown);
        Assert.True(k.Lobby.errorPanel.reConnectButton!.GameObject.ActiveSelf);
        Assert.Contains("Failed to establish a connection", k.Lobby.errorPanel.ShownText);
        RoomService.ServerAddress = good;
        // closing and opening the lobby again starts nothing
        Korvanta.Game.Garage.GaragePanels.instance.Close();
        Korvanta.Game.Garage.GaragePanels.instance.Open("LobbyPanel");
        k.Pump(0.5);
        // The earlier failure is remembered, so opening the lobby makes no attempt. There may be
        // no client at all, which counts as not connected.
        Assert.False(k.Rooms.Client?.IsConnected ?? false);
        // The one deliberate way out of the failed state; the loading panel must be gone once the
        // connection is ready.
        k.Lobby.errorPanel.ReConnect();
        Assert.True(k.Until(() => k.Client.IsConnectedAndReady));
        Assert.False(k.Lobby.loadingPanel!.IsShown);
    }

    [Theory]
    [InlineData(null, 0)]        // no weather property: Sun
    [InlineData("Night", 0)]     // the weather's name where a number belongs (a room re-created from a list entry)
    [InlineData(99, 0)]          // not one of the six
    [InlineData(3, 3)]
    public void A_joined_room_brings_its_weather_for_this_drive_only(object? weather, int expected)
    {
        using var k = new OnlineKit();
        // The player's own weather is 4, both stored and in memory. No case expects 4 for the
        // drive, so a value left over from before cannot pass for the room's weather.
        PreferencesUtility.setSavedWeather(4);
        WeatherData.instance!.selectedWeather = 4;
        k.OpenLobby();
        var props = new Dictionary<string, object> { [GameConstants.MAP_KEY] = Bahrah };
        // A null case leaves the property out completely instead of sending a null value.
        if (weather != null) props[GameConstants.WEATHER_KEY] = weather;
        k.PeerInRoom("Peer", OnlineKit.Record(), properties: props);
        k.GameJoins(OnlineKit.Record());
        Assert.True(k.InMap(Bahrah));
        Assert.Equal(expected, WeatherData.instance.SelectedWeather);
        Assert.Equal(4, PreferencesUtility.getSavedWeather());   // the player's own choice stays stored
        Assert.False(Korvanta.Game.Multiplayer.LoadingPanel.isBlockBack);   // the back key works again after the join
    }

    /// <summary>
    /// Three ways to be no map: a real scene that is not a map, a scene that does not exist, and a
    /// map's title in place of its scene name.
    /// </summary>
    [Theory]
    [InlineData(GameConstants.HOME_SCENE_NAME)]
    [InlineData("SC_Nowhere")]
    [InlineData("Bahrah")]
    public void A_room_whose_map_is_not_a_map_is_left_with_a_message(string map)
    {
        using var k = new OnlineKit();
        k.OpenLobby();
        var record = OnlineKit.Record(map: map);
        k.PeerInRoom("Peer", record, properties: new Dictionary<string, object> { [GameConstants.MAP_KEY] = map, [GameConstants.WEATHER_KEY] = 0 });
        k.GameJoins(record);
        Assert.True(k.Until(() => k.Lobby.errorPanel!.IsShown));
        Assert.Equal("Failed to join room", k.Lobby.errorPanel!.ShownText);
        // Lets more time pass, so that a scene load started late would still be noticed.
        k.Pump(0.3);
        Assert.Equal(GameConstants.HOME_SCENE_NAME, k.Game.Host.Scenes.ActiveSceneName);
        Assert.False(k.Client.InRoom);
    }

    [Fact]
    public void Two_creators_of_one_title_make_two_rooms_and_the_same_record_joins_the_room()
    {
        using var k = new OnlineKit();
        k.OpenLobby();
        var other = k.PeerInRoom("Omar", OnlineKit.Record(creator: "Omar", title: "Dunes"));
        var watcher = k.Peer("Watcher");
        // the game creates "Dunes" too: a different creator, another room
        Assert.True(CreateRoomPanel.Create("Tester", "Dunes", "", Bahrah, 1, 8));
        Assert.True(k.InMap(Bahrah));
        Assert.True(k.Until(() => watcher.RoomList.Count == 2));
        Assert.Equal(1, k.Client.CurrentRoom!.PlayerCount);
        // a third player whose record equals the game's room joins it instead of making a third
        var third = k.Peer("Tester");
        // The printed record must match the game's room in each field, including the weather,
        // which is the name "Night" here and the number 1 in the call to Create. A mismatch would
        // make a third room, and the watcher would not stay at two.
        Assert.True(third.JoinOrCreateRoom(new RoomNameRecord("Tester", "Dunes", Bahrah, "Night").Print(), GameRoomOptions.ForCreate(Bahrah, 1, 8)));
        Assert.True(k.Until(() => third.InRoom));
        Assert.True(k.Until(() => k.Client.CurrentRoom?.PlayerCount == 2));
        Assert.True(k.Until(() => watcher.RoomList.Count == 2));
    }

    [Fact]
    public void A_wrong_password_is_refused_by_the_server_and_the_right_one_joins()
    {
        using var k = new OnlineKit();
        k.OpenLobby();
        k.PeerInRoom("Peer", OnlineKit.Record(), password: "sesame");
        Assert.True(k.Until(() => k.Client.RoomList.Count == 1));
        Assert.True(k.Client.RoomList[0].IsLocked);
        Assert.DoesNotContain("sesame", k.Client.RoomList[0].Name);   // the password is nowhere in what the lobby shows
        // Differs from the real password only in its capital S, so the comparison has to respect
        // case.
        k.GameJoins(OnlineKit.Record(), "Sesame");
        Assert.True(k.Until(() => k.Lobby.errorPanel!.IsShown));
        Assert.Equal("Incorrect password", k.Lobby.errorPanel!.ShownText);
        Assert.False(k.Lobby.loadingPanel!.IsShown);
        // Tried again straight away in the same lobby: a refusal must not leave the client unable
        // to join.
        k.GameJoins(OnlineKit.Record(), "sesame");
        Assert.True(k.InMap(Bahrah));
    }

    [Fact]
    public void A_room_that_has_gone_is_not_made_anew_the_player_is_told()
    {
        using var k = new OnlineKit();
        k.OpenLobby();
        // Stands for a list entry whose room has closed in the meantime. The join skips the
        // panel's own checks, and the server's count of 0 shows that joining did not create the
        // room.
        var gone = new RoomData { originalName = OnlineKit.Record().Print(), roomName = "Dunes", maxPlayers = 8 };
        k.Lobby.joinRoomPanel!.JoinRoomWithoutValidation(gone);
        Assert.True(k.Until(() => k.Lobby.errorPanel!.IsShown));
        Assert.Equal("This room no longer exists", k.Lobby.errorPanel!.ShownText);
        Assert.Equal(0, k.Server.Stats.Rooms);
    }

    [Fact]
    public void An_empty_player_name_asks_for_a_player_name_and_a_space_is_a_name()
    {
        using var k = new OnlineKit();
        k.OpenLobby();
        var names = k.Lobby.playerNamePanel!;
        names.Show();
        // Only the empty string is refused. A single space is accepted and stored as it is,
        // without trimming.
        names.playerNameInputField!.Text = "";
        names.OkButton();
        Assert.Equal("Enter your player name", k.Lobby.errorPanel!.ShownText);
        names.playerNameInputField.Text = " ";
        names.OkButton();
        Assert.Equal(" ", PreferencesUtility.GetNamePlayer());
    }

    [Fact]
    public void A_stored_map_title_is_not_taken_for_a_chosen_map()
    {
        using var k = new OnlineKit();
        PreferencesUtility.SetLevelNameMultiplayer("Bahrah");
        k.OpenLobby();
        var create = k.Lobby.createRoomPanel!;
        create.LoadStored();
        // The stored value is a title and not a scene name, so no map counts as chosen.
        Assert.Equal("", create.mapName);
        create.Show();
        create.roomNameInputField!.Text = "Dunes";
        create.CreateRoomClicked();
        // The room has a name but no map, and creation is refused with this same text.
        Assert.Equal("Enter the room's name", k.Lobby.errorPanel!.ShownText);
        Assert.False(k.Client.InRoom);
    }

    /// <summary>
    /// Implements just the one callback the test needs; the rest of the interface has default
    /// bodies.
    /// </summary>
    private sealed class LeftRecorder(List<Player> left) : IRoomCallbacks
    {
        public void OnPlayerLeftRoom(Player player) => left.Add(player);
    }
}

/// <summary>Hosting for friends from the game itself, kept to loopback here.</summary>
public class LocalHostingTests
{
    [Fact]
    public void A_hosting_game_serves_rooms_and_answers_a_search_and_a_friend_finds_and_joins_it()
    {
        // These are static and must be set before hosting starts. Port 0 asks the system for any
        // free port, so the test does not collide with one already in use; the real port is read
        // from the responder later.
        RoomService.LocalNetworkBindAddress = "127.0.0.1";
        RoomService.LocalNetworkPort = 0;
        RoomService.LocalNetworkDiscoveryPort = 0;
        try
        {
            using var k = new OnlineKit();
            RoomService.ServerAddress = "";
            k.Rooms.SetHostOnLocalNetwork(true);
            Assert.True(k.Rooms.Connect());
            Assert.True(k.Until(() => k.Client.IsConnectedAndReady));
            var responder = k.Rooms.Responder!;
            Assert.NotNull(responder);
            // Asks the responder's actual port on loopback directly, with no broadcast. Answers
            // are picked up only by Poll, so the wait below calls it on each round.
            using var search = LanSearch.Start(new[] { new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, responder.Port) }, broadcast: false)!;
            Assert.True(k.Until(() => { search.Poll(); return search.Found.Count == 1; }));
            // the friend connects to what the search found and sees the host's room
            Assert.True(CreateRoomPanel.Create("Tester", "LAN party", "", GameConstants.E_Rumah_SCENE_NAME, 2, 4));
            Assert.True(k.InMap(GameConstants.E_Rumah_SCENE_NAME));
            var friend = new RoomClient(new RoomClientSettings { Log = _ => { } });
            try
            {
                Assert.True(friend.Connect(search.Found[0].Address, search.Found[0].Port, "1.1"));
                // This client is not part of the kit, so the test has to call Service itself for
                // messages to arrive.
                Assert.True(k.Until(() => { friend.Service(); return friend.RoomList.Count == 1; }));
                Assert.Contains("LAN party", friend.RoomList[0].Name);
            }
            finally { friend.Dispose(); }
            // Turning hosting off must also stop answering searches, which the missing responder
            // shows.
            k.Rooms.SetHostOnLocalNetwork(false);
            Assert.Null(k.Rooms.Responder);
        }
        finally
        {
            // The settings outlive this test, so they are put back even when it fails; otherwise
            // later tests would run with the loopback address and port 0.
            RoomService.LocalNetworkBindAddress = "0.0.0.0";
            RoomService.LocalNetworkPort = 5055;
            RoomService.LocalNetworkDiscoveryPort = LanDiscovery.DEFAULT_PORT;
        }
    }
}
