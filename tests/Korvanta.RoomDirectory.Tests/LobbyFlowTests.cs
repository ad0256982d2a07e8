/*
 * Follows players from a lobby to room servers and back, with a directory behind them, and checks
 * that the game sees what a single server would show it. Each test makes a LobbySetup with one or
 * two servers, takes clients from it and polls with its WaitUntil, because the directory and the
 * lobby list learn of a change some time after the client does. A client's ServerAddress changes
 * on the way: the lobby first, the room's server while in a room, the lobby again after leaving or
 * a failed join. Each client comes paired with a record of the callbacks it received.
 */
using Korvanta.Net;
using Korvanta.Net.Protocol;

namespace Korvanta.RoomDirectory.Tests;

/// <summary>
/// xUnit makes one DirectorySilo for the class and hands it to the instance built for each test, so
/// lobbies and servers belong to a test while the directory is shared. Tests of one class run one
/// after another, so they do not use it at the same time.
/// </summary>
public class LobbyFlowTests(DirectorySilo silo) : IClassFixture<DirectorySilo>
{
    [Fact]
    public void Players_of_one_room_meet_on_the_server_the_lobby_placed_it_on_and_the_game_sees_one_server()
    {
        using var setup = new LobbySetup(silo, servers: 2);
        var (alice, aliceSeen) = setup.InRoom("alice", "race");
        var (bob, bobSeen) = setup.InRoom("bob", "race");

        Assert.True(alice.IsBehindLobby);
        // The second server has no players, yet bob must land beside alice: a room that exists
        // decides the server, not the load.
        Assert.Equal(alice.ServerAddress, bob.ServerAddress);
        Assert.True(setup.WaitUntil(() => alice.PlayerList.Length == 2 && aliceSeen.PlayersEntered == 1));
        // The game saw exactly what one server gives: connected once, then created or joined.
        Assert.Equal(["connected", "created", "joined"], aliceSeen.Events);
        // bob joins a room that is already there, so he gets no "created". The single "connected"
        // in both records shows that the move from lobby to room server is hidden from the game.
        Assert.Equal(["connected", "joined"], bobSeen.Events);
        // The room shows up in the lobby's list, as the directory has it.
        var (carol, carolSeen) = setup.InLobby("carol");
        // LastList is null until a first list arrives, and comparing with true turns that into a
        // plain "not yet".
        Assert.True(setup.WaitUntil(() => carolSeen.LastList?.Any(r => r.Name == "race" && r.PlayerCount == 2) == true), "the lobby did not list the room");
    }

    [Fact]
    public void New_rooms_are_spread_over_the_servers_and_leaving_brings_the_player_back_to_the_lobby()
    {
        using var setup = new LobbySetup(silo, servers: 2);
        // Rooms made in quick succession still spread out, because seats promised by a placement
        // count as load before the next heartbeat reports them.
        var players = Enumerable.Range(0, 4).Select(i => setup.InRoom($"p{i}", $"room-{i}", maxPlayers: 20)).ToList();
        Assert.Equal(2, players.Select(p => p.Client.ServerAddress).Distinct().Count());
        // The line above shows where the players went. This one waits until the servers' own
        // announcements have reached the directory and agree.
        Assert.True(setup.WaitUntil(() => setup.Servers.All(s => setup.RoomsOf(s) == 2)), "the directory does not hold two rooms per server");

        var (client, seen) = players[0];
        string roomServer = client.ServerAddress;
        Assert.True(client.LeaveRoom());
        Assert.True(setup.WaitUntil(() => client.State == ClientState.ConnectedToMaster));
        // Leaving adds "left" and then a second "connected", so the game learns from the usual
        // callback that it can ask for a room again.
        Assert.Equal(["connected", "created", "joined", "left", "connected"], seen.Events);
        Assert.NotEqual(roomServer, client.ServerAddress);
        // From the lobby again, a join goes through it to the room's server.
        Assert.True(client.JoinRoom("room-1"));
        Assert.True(setup.WaitUntil(() => client.InRoom));
        Assert.Equal(players[1].Client.ServerAddress, client.ServerAddress);
    }

    [Fact]
    public void Refusals_come_from_the_lobby_or_the_room_server_and_leave_the_player_in_the_lobby_ready_for_another_room()
    {
        using var setup = new LobbySetup(silo, servers: 1);
        var (client, seen) = setup.InLobby("dave");
        // True means that the request went out. The refusal comes later, through the callback.
        Assert.True(client.JoinRoom("nowhere"));
        Assert.True(setup.WaitUntil(() => seen.JoinFailure != null));
        Assert.Equal(JoinFailureCode.RoomNotFound, seen.JoinFailure!.Value.Code);

        // The room server refuses a full room: the player is taken back to the lobby before hearing of it.
        setup.InRoom("owner", "tiny", maxPlayers: 1);
        // Without this, the wait below would end at once on the failure left from "nowhere".
        seen.JoinFailure = null;
        Assert.True(client.JoinRoom("tiny"));
        Assert.True(setup.WaitUntil(() => seen.JoinFailure != null));
        Assert.Equal(JoinFailureCode.RoomFull, seen.JoinFailure!.Value.Code);
        // There is no wait here on purpose: by the time the failure is seen, the client must
        // already be back in the lobby.
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
        Assert.Equal($"127.0.0.1:{setup.Lobby.Port}", client.ServerAddress);

        Assert.True(client.JoinOrCreateRoom("roomy", new RoomOptions { MaxPlayers = 4 }));
        Assert.True(setup.WaitUntil(() => client.InRoom));
        Assert.DoesNotContain("disconnected", seen.Events);
    }

    [Fact]
    public void A_killed_room_server_drops_out_of_the_directory_within_seconds_and_its_players_can_play_elsewhere()
    {
        using var setup = new LobbySetup(silo, servers: 2);
        var doomed = setup.InRoom("doomed", "crash-here");
        // The servers share an address, so the port tells them apart. The colon belongs to the
        // match, or port 5000 would also fit an address ending in 15000.
        var doomedServer = setup.Servers.Single(s => doomed.Client.ServerAddress.EndsWith($":{s.Port}"));
        var survivor = setup.InRoom("survivor", "crash-not", maxPlayers: 20);
        // The test needs a player on each server. If both landed on one, another room is placed,
        // which should go to the server with less load, and the assertion below makes sure of it.
        if (survivor.Client.ServerAddress == doomed.Client.ServerAddress)
            survivor = setup.InRoom("survivor2", "crash-not-2", maxPlayers: 20);
        Assert.NotEqual(survivor.Client.ServerAddress, doomed.Client.ServerAddress);
        // The directory must know the room before the server dies, or its absence later would
        // prove nothing.
        Assert.True(setup.WaitUntil(() => setup.RoomsOf(doomedServer) == 1));

        // Abort tells the directory nothing, unlike Stop, so the entry lasts until the missing
        // heartbeats are noticed.
        doomedServer.Abort();
        // The directory drops the silent server and its room; its player's connection times out.
        Assert.True(setup.WaitUntil(() => !setup.Counts().RoomsPerServer.ContainsKey($"127.0.0.1:{doomedServer.Port}"), 6), "dead server still listed");
        Assert.True(setup.WaitUntil(() => doomed.Seen.Disconnect != null, 6));
        Assert.True(survivor.Client.InRoom);

        Assert.True(doomed.Client.Connect(setup.Version));
        Assert.True(setup.WaitUntil(() => doomed.Client.State == ClientState.ConnectedToMaster));
        Assert.True(doomed.Client.JoinOrCreateRoom("crash-here", new RoomOptions { MaxPlayers = 10 }));
        Assert.True(setup.WaitUntil(() => doomed.Client.InRoom));
        // One server is left, so the same room name is now placed there as a new room.
        Assert.Equal(survivor.Client.ServerAddress, doomed.Client.ServerAddress);
    }

    [Fact]
    public void A_player_sent_to_a_server_that_has_just_died_is_brought_back_to_the_lobby_with_a_failed_join()
    {
        using var setup = new LobbySetup(silo, servers: 2);
        var (host, _) = setup.InRoom("host", "soon-gone");
        // This player reaches the lobby before the server dies, so what fails later is the hop to
        // the room and not the first connect.
        var (late, seen) = setup.InLobby("late");
        // Killed, but its last heartbeat is recent: the directory still sends players there for a moment.
        setup.Servers.Single(s => host.ServerAddress.EndsWith($":{s.Port}")).Abort();
        // Has to follow the kill at once. After the heartbeat timeout the lobby would refuse the
        // name itself, and the failed hop would go untested.
        Assert.True(late.JoinRoom("soon-gone"));
        Assert.True(setup.WaitUntil(() => seen.JoinFailure != null, 15), "the failed hop was not reported");
        // The game gets the same code as for a room that does not exist, so it needs no case of
        // its own for a dead server.
        Assert.Equal(JoinFailureCode.RoomNotFound, seen.JoinFailure!.Value.Code);
        Assert.Equal(ClientState.ConnectedToMaster, late.State);
        Assert.Equal($"127.0.0.1:{setup.Lobby.Port}", late.ServerAddress);
        Assert.DoesNotContain("disconnected", seen.Events);
    }

    [Fact]
    public void A_room_server_stopped_on_purpose_leaves_the_directory_at_once()
    {
        using var setup = new LobbySetup(silo, servers: 1);
        setup.InRoom("erin", "brief");
        var server = setup.Servers[0];
        Assert.True(setup.WaitUntil(() => setup.RoomsOf(server) == 1));
        server.Stop();
        // Read without waiting: the server must have left the directory by the time Stop returns,
        // well before a heartbeat timeout could remove it.
        Assert.False(setup.Counts().RoomsPerServer.ContainsKey($"127.0.0.1:{server.Port}"));
    }

    [Fact]
    public void The_directory_never_sees_a_rooms_password_only_that_it_has_one()
    {
        using var setup = new LobbySetup(silo, servers: 1);
        var (client, _) = setup.InLobby("frank");
        Assert.True(client.JoinOrCreateRoom("secret", new RoomOptions { MaxPlayers = 4 }, password: "hunter2"));
        Assert.True(setup.WaitUntil(() => client.InRoom));
        LobbyRoom? listed = null;
        // The assignment inside the condition keeps the record that ended the wait, so the checks
        // below look at that same one.
        Assert.True(setup.WaitUntil(() => (listed = silo.Directory.List(setup.Version, 0, 10).Result.Rooms?.FirstOrDefault()) != null));
        Assert.True(listed!.IsLocked);
        // Nothing in the record carries the password or its hash.
        string everything = string.Join("|", listed.Name, string.Join(",", listed.Properties.Select(p => $"{p.Key}={p.Value}")));
        Assert.DoesNotContain("hunter2", everything);
        // The hash is compared without regard to case, since hex may be written either way.
        Assert.DoesNotContain(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData("hunter2"u8)), everything, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_lobby_turns_away_a_game_version_no_room_server_serves_with_the_reason()
    {
        using var setup = new LobbySetup(silo, servers: 1);
        var (client, seen) = setup.Client("gina");
        // Connect returns true even for a version that nobody serves. The lobby is the one to
        // judge it, and its answer arrives as a disconnect with a cause and a text naming the
        // version.
        Assert.True(client.Connect("9.9"));
        Assert.True(setup.WaitUntil(() => seen.Disconnect != null));
        Assert.Equal(DisconnectCause.VersionMismatch, seen.Disconnect);
        Assert.Contains("9.9", client.LastDisconnectMessage);
    }

    [Fact]
    public void A_player_flooding_the_lobby_with_join_requests_gets_refusals_and_costs_the_directory_only_a_few_calls()
    {
        using var setup = new LobbySetup(silo, servers: 1);
        var (client, _) = setup.InLobby("spammer");
        // Written by hand so that twelve joins go out without waiting for an answer to the one
        // before.
        var w = new LiteNetLib.Utils.NetDataWriter();
        for (int i = 0; i < 12; i++)
        {
            // The writer is reused, so it must be emptied first, or each message would begin with
            // the ones before it. CopyData then gives each send an array of its own.
            w.Reset();
            w.Put((byte)MessageType.JoinRoom);
            w.Put((byte)JoinMode.JoinOnly);
            w.PutText($"nowhere-{i}");
            w.PutText("");
            Codec.WriteRoomOptions(w, new RoomOptions());
            client.SendRaw(w.CopyData(), LiteNetLib.DeliveryMethod.ReliableOrdered);
        }
        // Refusals include joins turned down by the lobby's own limit, so they reach 12, while
        // JoinRequests must stay within one second's allowance.
        Assert.True(setup.WaitUntil(() => setup.Lobby.Stats.JoinsRefused >= 12));
        Assert.True(setup.Lobby.Stats.JoinRequests <= Korvanta.Lobby.LobbyFront.MAX_JOINS_PER_SECOND);
        Assert.Equal(ClientState.ConnectedToMaster, client.State);
    }
}
